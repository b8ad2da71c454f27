using Lineforce.Platform.Scene;

namespace Lineforce.Platform.Render;

/// <summary>What a renderer draws with in one frame: the backend and the camera's projection.</summary>
public readonly struct RenderContext
{
    public RenderContext(IRenderBackend backend, in CameraView view) { Backend = backend; View = view; }
    public IRenderBackend Backend { get; }
    public CameraView View { get; }
}

/// <summary>
/// Base of everything drawn in the world pass. Drawn while active and enabled, sorted by
/// <see cref="SortingLayer"/>, then <see cref="OrderInLayer"/>, then the order they were enabled in.
/// </summary>
public abstract class Renderer : Component
{
    internal long Sequence;
    internal RenderSystem? System;

    public int SortingLayer { get; set; }
    public int OrderInLayer { get; set; }

    /// <summary>True for a renderer that paints only opaque colours: what it covers is replaced, not blended with.</summary>
    public bool Opaque { get; set; }

    protected internal sealed override void OnEnable()
    {
        Engine.GetSystem<RenderSystem>()?.Add(this);
        OnRendererEnabled();
    }

    protected internal sealed override void OnDisable()
    {
        System?.Remove(this);
        OnRendererDisabled();
    }

    /// <summary>For subclasses: the enable and disable moments, which the base class needs for itself.</summary>
    protected virtual void OnRendererEnabled() { }
    protected virtual void OnRendererDisabled() { }

    /// <summary>Draws in window pixels; called once per frame between the world pass's start and end.</summary>
    protected internal abstract void Render(in RenderContext context);

    internal static int Compare(Renderer a, Renderer b)
    {
        int c = a.SortingLayer.CompareTo(b.SortingLayer);
        if (c != 0) return c;
        c = a.OrderInLayer.CompareTo(b.OrderInLayer);
        return c != 0 ? c : a.Sequence.CompareTo(b.Sequence);
    }
}

/// <summary>
/// Base of what is drawn in the screen pass on top of the world, in reference coordinates
/// (1280 × 720, letterboxed), never blurred. Sorted the same way as world renderers.
/// </summary>
public abstract class ScreenRenderer : Renderer
{
    protected internal sealed override void Render(in RenderContext context) { }

    protected internal abstract void RenderScreen(ScreenCanvas canvas);
}
