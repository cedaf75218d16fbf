namespace Game.Scripts.Scene;

/// <summary>Reads content files, turning a missing or unreadable file into a <see cref="ContentFormatException"/>.</summary>
public static class ContentFiles
{
    /// <param name="what">What the file is, for the message ("level file", "level list", ...).</param>
    public static string ReadText(string path, string what)
    {
        try
        {
            return File.ReadAllText(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new ContentFormatException(Path.GetFileName(path), 0, ex is FileNotFoundException or DirectoryNotFoundException
                ? $"{what} not found at {path}"
                : $"cannot read the {what}: {ex.Message}");
        }
    }
}
