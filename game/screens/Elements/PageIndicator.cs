using System.Globalization;
using Glowboard.Engine.UI;

namespace Game.Scripts.Views.Elements;

/// <summary>The "page of pages" text and the arrows of a paged grid (the gallery, the library).</summary>
public static class PageIndicator
{
    /// <summary>Shows page <paramref name="page"/> (from 0) of <paramref name="pageCount"/>: the text only when there is more than one, each arrow only where it leads somewhere.</summary>
    public static void Show(Text? pageText, Button? previous, Button? next, int page, int pageCount)
    {
        if (pageText is not null)
        {
            pageText.Value = string.Create(CultureInfo.InvariantCulture, $"{page + 1} / {pageCount}");
            pageText.SceneObject.SetActive(pageCount > 1);
        }
        previous?.SceneObject.SetActive(page > 0);
        next?.SceneObject.SetActive(page + 1 < pageCount);
    }
}
