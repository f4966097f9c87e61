namespace Zantora.Desktop.Rendering;

/// <summary>Which of a picture's figures stands in best for a size it does not have.</summary>
internal static class FigureSizes
{
    /// <summary>The item whose size is nearest the one wanted (the least sum of the differences in width and height); the first of equals.</summary>
    public static T Nearest<T>(IEnumerable<T> items, Func<T, (int W, int H)> size, int w, int h) =>
        items.MinBy(i => { var (iw, ih) = size(i); return Math.Abs(iw - w) + Math.Abs(ih - h); })!;
}
