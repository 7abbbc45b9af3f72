namespace Parvola.Platform;

/// <summary>Prints a record file as JSON for a person to read; writes nothing anywhere else.</summary>
public static class SaveInspector
{
    /// <summary>
    /// Reads the regular file at <paramref name="path"/> against <paramref name="format"/> and prints
    /// it as JSON on <paramref name="stdout"/>. Returns 0, or 1 with the reason on
    /// <paramref name="stderr"/> when there is no such file or it cannot be read as a record file.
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
            return 1;
        }
        catch (IOException ex)
        {
            stderr.WriteLine($"Parvola: {path} cannot be read: {ex.Message}");
            return 1;
        }
        catch (RecordFormatException ex)
        {
            stderr.WriteLine($"Parvola: {path} cannot be read as a save: {ex.Message}");
            return 1;
        }
        stdout.WriteLine(json);
        return 0;
    }
}
