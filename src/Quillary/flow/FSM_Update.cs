using System.Globalization;
using System.Numerics;
using Quillary.Engine.Scene;
using Quillary.Engine.Timing;

namespace Quillary.Flow;

/// <summary>
/// Developer overlay: frame time, frame rate and the board's move count in the top-left corner.
/// It switches itself off when it starts; a developer enables it to see it.
/// </summary>
public class FSM_Update : Behaviour
{
    public int fFont_Size = 48;
    public float Red = 1f;
    public float Green = 1f;
    public float Blue = 1f;

    /// <summary>Smoothed frame time in seconds.</summary>
    [Transient] public float deltaTime;

    /// <summary>Where the overlay reads the board's current move count; the board sets it when it starts.</summary>
    public static Func<int>? MoveCountSource { get; set; }

    /// <summary>One label of the overlay, in screen pixels from the top-left corner.</summary>
    public readonly record struct OverlayLabel(int X, int Y, int Width, int Height, int FontSize, Vector4 Color, string Text);

    protected override void Start() => Enabled = false;

    protected override void Update() => deltaTime += (Time.UnscaledDeltaTime - deltaTime) * 0.1f;

    /// <summary>
    /// The label to draw this pass, or none while the overlay is off. The UI pass calls this once per
    /// frame and draws the text upper-left aligned in the rectangle.
    /// </summary>
    public OverlayLabel? OnGUI()
    {
        if (!IsActiveAndEnabled) return null;
        Vector2 screen = SceneObject.World?.ScreenSize ?? new Vector2(540, 960);
        return BuildLabel((int)screen.X, (int)screen.Y, MoveCountSource?.Invoke() ?? 0);
    }

    /// <summary>Lays out the overlay text for a screen size and move count.</summary>
    public OverlayLabel BuildLabel(int screenWidth, int screenHeight, int moveCount)
    {
        int height = screenHeight * 2 / 100;
        int fontSize = fFont_Size == 0 ? 0 : screenHeight * 2 / fFont_Size;
        float ms = deltaTime * 1000f;
        float fps = deltaTime > 0f ? 1f / deltaTime : 0f;
        string text = string.Format(CultureInfo.InvariantCulture, "{0:0.0} ms ({1:0.} fps)\nMoveCount : {2}", ms, fps, moveCount);
        return new OverlayLabel(0, 0, screenWidth, height, fontSize, new Vector4(Red, Green, Blue, 1f), text);
    }
}
