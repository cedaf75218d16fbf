using System.Text.Encodings.Web;

namespace Glowboard.Tracker.Dashboard.Pages;

/// <summary>Every value that goes into a page passes through here: nothing recorded by a client is markup.</summary>
public static class Html
{
    public static string Encode(string? text) => HtmlEncoder.Default.Encode(text ?? "");

    public static string Encode(long value) => value.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>The hidden field that carries the anti-forgery token of a form.</summary>
    public static string TokenField(AntiforgeryField token) => $"<input type=\"hidden\" name=\"{Encode(token.Name)}\" value=\"{Encode(token.Value)}\">";

    /// <summary>The message beside a field, or nothing.</summary>
    public static string ErrorBeside(string? message, string id) =>
        message is null ? "" : $"<span class=\"field-error\" id=\"{Encode(id)}-error\" role=\"alert\">{Encode(message)}</span>";
}

/// <summary>The anti-forgery field a form must send back.</summary>
public sealed record AntiforgeryField(string Name, string Value);
