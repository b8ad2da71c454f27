/*
 * Paints the limb lines and the head in one colour and runs the hit flash. A flash sets lerping to
 * hitTime and paints hitColor; Update then counts lerping down and blends back to baseColor.
 */
using Lineforce.Platform.Render;
using Lineforce.Platform.Scene;

namespace Lineforce.Stickman;

/// <summary>Colours the limb lines and the head, and fades the white hit flash back to the stickman's colour.</summary>
public sealed class CharacterRenderer : Component
{
    public const int DefaultSortingLayer = 0;

    public Color baseColor = Color.White;
    public List<LineRenderer> lines = new();
    public SpriteRenderer? headRend;
    public float lerping;
    public Color hitColor = Color.White;
    public float hitTime = 0.5f;

    public void SetColor(Color c, bool init)
    {
        // Flash and fade pass false here; storing their colours would leave the stickman in the
        // flash colour.
        if (init) baseColor = c;
        foreach (var line in lines)
        {
            if (!line.IsAlive()) continue;
            line.StartColor = c;
            line.EndColor = c;
            line.SortingLayer = DefaultSortingLayer;
            line.OrderInLayer = 1;
        }
        if (headRend.IsAlive())
        {
            headRend.SortingLayer = DefaultSortingLayer;
            headRend.OrderInLayer = 1;
            headRend.Color = c;
        }
    }

    public void FlashColorOnHit()
    {
        lerping = hitTime;
        SetColor(hitColor, false);
    }

    protected internal override void Update()
    {
        if (lerping <= 0f) return;
        lerping -= Time.DeltaTime;
        // With hitTime 0.5 and 0.25 left the blend is half and half. The last step may go below 0,
        // and the clamp then paints exactly the base colour before Update goes idle.
        float w = hitTime > 0f ? Math.Clamp(lerping / hitTime, 0f, 1f) : 0f;
        SetColor(Color.Lerp(baseColor, hitColor, w), false);
    }
}
