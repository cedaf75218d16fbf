using System.Text;

namespace Game.Scripts.Content;

/// <summary>Reads content files, turning a missing, unreadable or oversized file into a <see cref="ContentFormatException"/>.</summary>
public static class ContentFiles
{
    /// <summary>Far more than any level, list or colour table needs; a larger file is refused before it is read.</summary>
    public const int MaxBytes = 1 << 20;

    /// <param name="path">The file to read.</param>
    /// <param name="what">What the file is, for the message ("level file", "level list", ...).</param>
    public static string ReadText(string path, string what)
    {
        using var reader = new StreamReader(new MemoryStream(ReadBytes(path, what)), Encoding.UTF8, detectEncodingFromByteOrderMarks: true);
        return reader.ReadToEnd();
    }

    /// <summary>The file's bytes, for readers that check the encoding themselves (JSON refuses bytes that are not UTF-8).</summary>
    public static byte[] ReadBytes(string path, string what)
    {
        var file = Path.GetFileName(path);
        try
        {
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
            // The length is only a first look (a special file reports none, a growing one more later): the read
            // stops past the limit either way.
            if (stream.CanSeek && stream.Length > MaxBytes) throw TooLarge(file, what);
            var bytes = new MemoryStream();
            var chunk = new byte[64 * 1024];
            int read;
            while ((read = stream.Read(chunk, 0, chunk.Length)) > 0)
            {
                bytes.Write(chunk, 0, read);
                if (bytes.Length > MaxBytes) throw TooLarge(file, what);
            }
            return bytes.ToArray();
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new ContentFormatException(file, 0, ex is FileNotFoundException or DirectoryNotFoundException
                ? $"{what} not found at {path}"
                : $"cannot read the {what}: {ex.Message}");
        }
    }

    private static ContentFormatException TooLarge(string file, string what) =>
        new(file, 0, $"the {what} is larger than {MaxBytes / 1024} KiB, which no content file needs");
}
