using System.Reflection;
using System.Runtime.CompilerServices;

namespace Parvola.Platform;

/// <summary>
/// Makes the game's code ready to run on threads of their own while the window opens. The first
/// call of a method costs the runtime far more than running it: its types are loaded and laid
/// out, the precompiled code's references to other methods, types and fields are resolved, and
/// what has no precompiled code is compiled. On the way to the first frame the main thread would
/// pay that for every method the renderers and the first frame's components run, tens of
/// milliseconds that it now finds done, because the opening of the window leaves the other cores
/// idle. Each assembly is gone through on a thread of its own, method by method in the order of
/// its metadata, without running any of them (no class constructor runs either) and without
/// making reflection objects that the types would keep. What cannot be made ready ahead (an open
/// generic method, an abstract one) is left to its first call.
/// </summary>
public static class StartWarmUp
{
    private const int MethodTable = 0x06000000;

    /// <summary>Starts one thread for each assembly; the task ends when all are done, with the number of methods made ready.</summary>
    public static Task<int> Start(IEnumerable<Assembly> assemblies)
    {
        var tasks = new List<Task<int>>();
        foreach (var assembly in assemblies)
        {
            var done = new TaskCompletionSource<int>(TaskCreationOptions.RunContinuationsAsynchronously);
            new Thread(() =>
            {
                try
                {
                    done.SetResult(Prepare(assembly));
                }
                catch
                {
                    done.SetResult(0); // what was not made ready costs its first call, as before
                }
            }) { IsBackground = true, Name = "Warm-up " + assembly.GetName().Name }.Start();
            tasks.Add(done.Task);
        }
        return Task.WhenAll(tasks).ContinueWith(t => t.Result.Sum(), TaskScheduler.Default);
    }

    /// <summary>Makes every method defined in <paramref name="assembly"/> that can be ready to run; how many it made ready.</summary>
    public static int Prepare(Assembly assembly)
    {
        var prepared = 0;
        foreach (var module in assembly.GetModules())
        {
            var handle = module.ModuleHandle;
            for (var row = 1; ; row++)
            {
                RuntimeMethodHandle method;
                try
                {
                    method = handle.ResolveMethodHandle(MethodTable | row);
                }
                catch (ArgumentException)
                {
                    break; // past the last method of the module
                }
                if (Prepare(method)) prepared++;
            }
        }
        return prepared;
    }

    private static bool Prepare(RuntimeMethodHandle method)
    {
        try
        {
            RuntimeHelpers.PrepareMethod(method);
            return true;
        }
        catch
        {
            return false; // an open generic method, an abstract one: left to its first call
        }
    }
}
