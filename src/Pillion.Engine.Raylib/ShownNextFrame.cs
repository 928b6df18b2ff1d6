namespace Pillion.Engine.Raylib;

/// <summary>
/// The two pictures of a render texture: the one shown, and the one its camera draws into during
/// a frame, which is shown from the next frame on. The software renderer would otherwise hold up
/// the UI that shows a picture drawn in the same frame until everything drawn so far, the whole 3D
/// view too, had been rasterized: the city's minimap, drawn every third frame, made its UI wait so.
/// The second picture is made when first drawn into; a frame that draws nothing keeps the shown one.
/// </summary>
sealed class ShownNextFrame<T>
{
    readonly Func<T> make;
    T shown, drawing = default!;
    bool hasDrawing, drawn;

    public ShownNextFrame(Func<T> make)
    {
        this.make = make;
        shown = make();
    }

    /// <summary>The picture to show: the last one drawn before this frame (the first, until one is).</summary>
    public T Shown => shown;

    /// <summary>The picture to draw into this frame (never the one shown).</summary>
    public T DrawInto()
    {
        if (!hasDrawing) { drawing = make(); hasDrawing = true; }
        drawn = true;
        return drawing;
    }

    /// <summary>Ends a frame: what was drawn into during it is shown from now on.</summary>
    public void EndFrame()
    {
        if (!drawn) return;
        (shown, drawing) = (drawing, shown);
        drawn = false;
    }

    /// <summary>The pictures made so far.</summary>
    public IEnumerable<T> Made => hasDrawing ? [shown, drawing] : [shown];
}
