/*
 * Renders one page of audit records as an HTML table, with a link to the next older page when
 * there is one. Render relies on its caller for order and amount: records come newest first, with
 * one more than AuditLog.PageSize when older ones exist. That extra record is never shown and only
 * tells that the link is needed.
 */
using System.Globalization;
using Glowboard.Tracker.Dashboard.Accounts;
using Glowboard.Tracker.Storage;

namespace Glowboard.Tracker.Dashboard.Pages;

/// <summary>The audit log, newest first, a page at a time: who changed what, when, and the value before and after.</summary>
public static class AuditPage
{
    public const string Path = "/dashboard/audit";

    public static string Render(IReadOnlyList<AuditRecord> records, AntiforgeryField token, AdminAccount account)
    {
        // Cuts off the extra record; its presence is checked again for the link below.
        var shown = records.Take(AuditLog.PageSize).ToList();
        var rows = shown.Count == 0
            ? "<tr><td colspan=\"6\" class=\"empty\">Nothing has been changed on the dashboard yet.</td></tr>"
            : string.Concat(shown.Select(r => $"""
                <tr class="{(r.Action == "refused" ? "refused" : "ok")}">
                  <td>{r.At.UtcDateTime.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture)}</td>
                  <td>{Html.Encode(r.Actor)}</td>
                  <td><span class="badge">{Html.Encode(r.Action)}</span></td>
                  <td>{Html.Encode(r.Target)}</td>
                  <td>{Value(r.Before)}</td>
                  <td>{Value(r.After)}</td>
                </tr>
                """));
        // The link carries the Id of the last row shown. With a page size of 50, 51 records give a
        // link holding the 50th Id, and exactly 50 give none. The reader of "before" must leave
        // that Id out, or the row would appear twice.
        var older = records.Count > AuditLog.PageSize ? $"<p><a href=\"{Path}?before={shown[^1].Id.ToString(CultureInfo.InvariantCulture)}\">Older entries</a></p>" : "";
        return Layout.Page("Audit log", $"""
            <div class="title-row"><h1>Audit log</h1></div>
            <section class="card table-card">
              <h2>Changes to settings, remote settings and accounts</h2>
              <p class="muted">Newest first, with every change refused for want of a role. Passwords are never recorded, only that one was set.</p>
              <div class="scroll" tabindex="0" role="region" aria-label="Audit log entries, scrollable">
                <table><thead><tr><th scope="col">When (UTC)</th><th scope="col">Who</th><th scope="col">What</th><th scope="col">On</th><th scope="col">Before</th><th scope="col">After</th></tr></thead>
                <tbody>{rows}</tbody></table>
              </div>
              {older}
            </section>
            """, token, [], null, "", account, Path);
    }

    /// <summary>
    /// Null, meaning no value, shows a dash, while an empty text shows an empty code element, so
    /// the two stay distinct.
    /// </summary>
    private static string Value(string? text) => text is null ? "<span class=\"muted\">–</span>" : $"<code>{Html.Encode(text)}</code>";
}
