using System.Numerics;
using Lineforce.Platform.Audio;
using Lineforce.Platform.Render;

namespace Lineforce.Platform.Headless;

/// <summary>Draws nothing; the render system skips the whole pass for it. A capture is a black frame of the screen's size.</summary>
public sealed class NullRenderBackend : IRenderBackend
{
    public bool DrawsNothing => true;
    public void BeginFrame() { }
    public void BeginWorld(Color background, bool blur) { }
    public void EndWorld() { }
    public void DrawLine(Vector2 a, Vector2 b, float width, Color color) { }
    public void DrawTaperedLine(Vector2 a, Vector2 b, float widthA, float widthB, Color colorA, Color colorB, bool roundCaps) { }
    public void DrawCircle(Vector2 centre, float radius, Color color) { }
    public void DrawCircleOutline(Vector2 centre, float radius, float thickness, Color color) { }
    public void DrawRectangle(Vector2 centre, Vector2 size, float rotationDegrees, Color color) { }
    public void DrawRoundedRectangle(Vector2 topLeft, Vector2 size, float radius, Color color) { }
    public void DrawPolygon(ReadOnlySpan<Vector2> points, Color color) { }
    public void DrawPolyline(ReadOnlySpan<Vector2> points, bool closed, float width, Color color) { }
    /// <summary>Nothing is drawn, but a missing font must fail here just as in the window.</summary>
    public void LoadFont(string ttfPath)
    {
        if (!File.Exists(ttfPath)) throw new FileNotFoundException($"font {ttfPath}: the file does not exist", ttfPath);
    }

    public void DrawText(string text, Vector2 topLeft, float size, Color color) { }

    /// <summary>An estimate close to the default font's metrics, so layouts come out alike without a window.</summary>
    public Vector2 MeasureText(string text, float size) => new(text.Length * size * 0.55f, size);

    public CapturedFrame Capture() => new(Screen.Width, Screen.Height, new byte[Screen.Width * Screen.Height * 3]);
    public void EndFrame() { }
}

/// <summary>Hears nothing but keeps time: a voice plays for its clip's duration in real time.</summary>
public sealed class NullAudioBackend : IAudioBackend
{
    readonly Dictionary<long, double> endsAt = new();
    long nextVoice = 1;

    public bool Available => false;
    public float MasterVolume { get; set; } = 1f;

    public long Play(AudioClip clip, float volume, bool loop, double realNow)
    {
        long voice = nextVoice++;
        // Finished voices are dropped lazily so the table stays small over a long run.
        if (endsAt.Count > 64)
            foreach (var (v, end) in endsAt)
                if (end <= realNow) endsAt.Remove(v);
        endsAt[voice] = loop ? double.PositiveInfinity : realNow + clip.Duration;
        return voice;
    }

    public void SetVolume(long voice, float volume) { }
    public void Update(double realNow) { }

    public bool IsPlaying(long voice, double realNow) => endsAt.TryGetValue(voice, out var end) && realNow < end;

    public void Stop(long voice) => endsAt.Remove(voice);
}
