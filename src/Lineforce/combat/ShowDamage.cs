using System.Globalization;
using System.Numerics;
using Lineforce.Platform.Maths;
using Lineforce.Platform.Render;
using Lineforce.Platform.Scene;

namespace Lineforce.Combat;

/// <summary>Pops a floating number up at the head of every stickman that loses health.</summary>
public sealed class ShowDamage : Component
{
    public const int HeadshotSize = 50, BodySize = 30;

    /// <summary>Template of one number; its text is the prefix.</summary>
    public Template? sampleLabel;
    public Vector2 moveAmount = new(40f, 90f);
    public float rotateMin, rotateMax;
    public float duration = 0.9f;
    public Camera? gameMainCamera;

    /// <summary>The plain number template: white text with no prefix.</summary>
    public static Template DefaultLabel(Engine engine) => new("DamageNumber", go => go.AddComponent<FloatingNumber>(), engine);

    public void OnTakeDamage(float damage, bool isHeadshot, Vector3 worldPosition)
    {
        var camera = gameMainCamera.IsAlive() ? gameMainCamera : Camera.Main;
        if (camera == null) return;
        var screen = camera.WorldToScreen(worldPosition);
        // Pixels from the screen centre with y up, as the numbers drift upward.
        var offset = new Vector2(screen.X - Screen.Width / 2, Screen.Height - screen.Y - Screen.Height / 2);
        Show(MathX.RoundToInt(damage), isHeadshot, offset);
    }

    public void Show(int damage, bool isCritical, Vector2 position)
    {
        if (sampleLabel == null) return;
        var go = sampleLabel.Instantiate(Vector3.Zero, Quaternion.Identity, Transform);
        var label = go.GetComponent<FloatingNumber>();
        if (label == null) return;
        label.Size = isCritical ? HeadshotSize : BodySize;
        label.Text += damage.ToString(CultureInfo.InvariantCulture);
        label.Color = isCritical ? Color.Yellow : Color.White;
        float r = Rand.Range(moveAmount.X, -moveAmount.X);
        label.Play(position, position + new Vector2(r, moveAmount.Y), 0.75f * duration, duration);
        Destroy(go, 1.25f * duration);
    }
}

/// <summary>One floating number in window pixels from the screen centre, drifting and fading.</summary>
public sealed class FloatingNumber : ScreenRenderer
{
    public string Text = "";
    public float Size = 30f;
    public Color Color = Color.White;

    Vector2 from, to;
    float moveTime, fadeTime, age;

    public void Play(Vector2 start, Vector2 end, float moveSeconds, float fadeSeconds)
    {
        (from, to, moveTime, fadeTime, age) = (start, end, moveSeconds, fadeSeconds, 0f);
    }

    protected internal override void Update() => age += Time.DeltaTime;

    protected internal override void RenderScreen(ScreenCanvas canvas)
    {
        float m = moveTime > 0 ? Math.Clamp(age / moveTime, 0f, 1f) : 1f;
        float eased = 1f - (1f - m) * (1f - m);
        var pixels = Vector2.Lerp(from, to, eased);
        // Window pixels from the centre, upward positive, into reference units.
        var window = new Vector2(Screen.Width / 2f + pixels.X, Screen.Height / 2f - pixels.Y);
        var reference = Screen.WindowToReference(window);
        float alpha = fadeTime > 0 ? 1f - Math.Clamp(age / fadeTime, 0f, 1f) : 0f;
        float size = Size / Screen.ReferenceScale;
        var outline = new Color(0, 0, 0).Fade(alpha * 0.8f);
        canvas.TextCentred(Text, reference + new Vector2(2, 2), size, outline);
        canvas.TextCentred(Text, reference, size, Color.Fade(alpha));
    }
}
