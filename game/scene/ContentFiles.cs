namespace Game.Scripts.Scene;

/// <summary>Reads content files, turning a missing or unreadable file into a <see cref="ContentFormatException"/>.</summary>
public static class ContentFiles
{
    /// <param name="what">What the file is, for the message ("level file", "level list", ...).</param>
    public static string ReadText(string path, string what) => Read(path, what, File.ReadAllText);

    /// <summary>The file's bytes, for readers that check the encoding themselves (JSON refuses bytes that are not UTF-8).</summary>
    public static byte[] ReadBytes(string path, string what) => Read(path, what, File.ReadAllBytes);

    private static T Read<T>(string path, string what, Func<string, T> read)
    {
        try
        {
            return read(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new ContentFormatException(Path.GetFileName(path), 0, ex is FileNotFoundException or DirectoryNotFoundException
                ? $"{what} not found at {path}"
                : $"cannot read the {what}: {ex.Message}");
        }
    }
}
