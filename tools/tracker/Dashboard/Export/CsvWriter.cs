using System.Text;

namespace Glowboard.Tracker.Dashboard.Export;

/// <summary>
/// Writes CSV as RFC 4180 has it (CRLF line ends, a field with a comma, quote or line break in double quotes, a
/// quote doubled) in UTF-8, row by row: what is written is flushed to the stream every few rows, so a table of any
/// size passes through a small buffer and the download begins at once.
/// </summary>
public sealed class CsvWriter : IAsyncDisposable
{
    /// <summary>Rows between flushes: the most a download holds back, and so the memory it keeps.</summary>
    public const int FlushEvery = 256;

    private static readonly UTF8Encoding Utf8 = new(encoderShouldEmitUTF8Identifier: false);
    private readonly StreamWriter _writer;
    private int _unflushed;

    public CsvWriter(Stream stream) => _writer = new StreamWriter(stream, Utf8, bufferSize: 16 * 1024, leaveOpen: true) { NewLine = "\r\n" };

    public async Task WriteRowAsync(IReadOnlyList<CsvCell> cells, CancellationToken cancellation)
    {
        for (var i = 0; i < cells.Count; i++)
        {
            if (i > 0) await _writer.WriteAsync(',').ConfigureAwait(false);
            await _writer.WriteAsync(Field(cells[i]).AsMemory(), cancellation).ConfigureAwait(false);
        }
        await _writer.WriteAsync("\r\n".AsMemory(), cancellation).ConfigureAwait(false);
        if (++_unflushed >= FlushEvery) await FlushAsync(cancellation).ConfigureAwait(false);
    }

    /// <summary>A header and every row, flushed at the end.</summary>
    public async Task WriteAsync(IReadOnlyList<string> header, IAsyncEnumerable<IReadOnlyList<CsvCell>> rows, CancellationToken cancellation)
    {
        await WriteRowAsync([.. header.Select(CsvCell.FromString)], cancellation).ConfigureAwait(false);
        await foreach (var row in rows.WithCancellation(cancellation).ConfigureAwait(false))
            await WriteRowAsync(row, cancellation).ConfigureAwait(false);
        await FlushAsync(cancellation).ConfigureAwait(false);
    }

    public async Task FlushAsync(CancellationToken cancellation)
    {
        _unflushed = 0;
        await _writer.FlushAsync(cancellation).ConfigureAwait(false);
    }

    public ValueTask DisposeAsync() => _writer.DisposeAsync();

    /// <summary>
    /// One field as written. A text that a spreadsheet would take for a formula (it starts with =, +, -, @, a tab or
    /// a carriage return) gets a leading apostrophe, since device models and messages come from clients.
    /// </summary>
    public static string Field(CsvCell cell)
    {
        var value = cell.Value;
        if (cell.IsText && value.Length > 0 && value[0] is '=' or '+' or '-' or '@' or '\t' or '\r') value = "'" + value;
        return value.AsSpan().IndexOfAny(",\"\r\n") < 0 ? value : "\"" + value.Replace("\"", "\"\"", StringComparison.Ordinal) + "\"";
    }
}
