namespace Parvola.Platform;

/// <summary>Prints a record file as JSON for a person to read; writes nothing anywhere else.</summary>
public static class SaveInspector
{
    /// <summary>The exit code for a file that is there but is not a save that can be read.</summary>
    public const int BadFile = 2;

    /// <summary>The exit code for a save that is not there.</summary>
    public const int NoSuchFile = 3;

    /// <summary>
    /// Reads the regular file at <paramref name="path"/> against <paramref name="format"/> and prints
    /// it as JSON on <paramref name="stdout"/>. Returns 0; 3 with the reason on
    /// <paramref name="stderr"/> when there is no such file; 2 when it cannot be read as a record file.
    /// </summary>
    public static int Run(RecordFormat format, string path, TextWriter stdout, TextWriter stderr)
    {
        string json;
        try
        {
            json = format.ToJson(SafeFiles.ReadAll(path, format.MaxBytes));
        }
        catch (FileNotFoundException)
        {
            stderr.WriteLine($"Parvola: there is no save at {path}.");
            return NoSuchFile;
        }
        catch (IOException ex)
        {
            stderr.WriteLine($"Parvola: {path} cannot be read: {ex.Message}");
            return BadFile;
        }
        catch (RecordFormatException ex)
        {
            stderr.WriteLine($"Parvola: {path} cannot be read as a save: {ex.Message}");
            return BadFile;
        }
        stdout.WriteLine(json);
        return 0;
    }
}
