using System.Globalization;
using System.Numerics;
using Quillary.Engine.Rendering;
using Quillary.Engine.Scene;
using Quillary.Engine.Timing;
using Quillary.Engine.UI;

namespace Quillary.Flow;

/// <summary>
/// Developer overlay: frame time, frame rate and the board's move count in the top-left corner,
/// drawn over everything on a canvas of its own. It switches itself off when it starts; a developer
/// enables it to see it.
/// </summary>
public class FSM_Update : Behaviour
{
    /// <summary>Drawn above every window.</summary>
    public const int SortingOrder = short.MaxValue;

    public int fFont_Size = 48;
    public float Red = 1f;
    public float Green = 1f;
    public float Blue = 1f;

    /// <summary>Smoothed frame time in seconds.</summary>
    [Transient] public float deltaTime;

    [Transient] private bool _started;
    [Transient] private SceneObject? _labelObject;
    [Transient] private Canvas? _canvas;
    [Transient] private Text? _label;

    /// <summary>Where the overlay reads the board's current move count; the board installs it.</summary>
    public static Func<int>? MoveCountSource { get; set; }

    /// <summary>The overlay's text and where it sits, in screen pixels from the top-left corner.</summary>
    public readonly record struct OverlayLabel(int X, int Y, int Width, int Height, int FontSize, Color Color, string Text);

    /// <summary>The label on screen while the overlay is on; none while it is off.</summary>
    public Text? Label => _label != null && _labelObject != null && _labelObject.ActiveSelf ? _label : null;

    protected override void Start()
    {
        _started = true;
        Enabled = false;
    }

    protected override void OnEnable()
    {
        // The first enabling comes before Start, which switches the overlay off again.
        if (_started) ShowLabel(true);
    }

    protected override void OnDisable() => ShowLabel(false);

    protected override void OnDestroy()
    {
        if (_labelObject != null) SceneObject.Destroy(_labelObject);
    }

    protected override void Update()
    {
        deltaTime += (Time.UnscaledDeltaTime - deltaTime) * 0.1f;
        Refresh();
    }

    /// <summary>Lays out the overlay text for a screen size and move count.</summary>
    public OverlayLabel BuildLabel(int screenWidth, int screenHeight, int moveCount)
    {
        int height = screenHeight * 2 / 100;
        int fontSize = fFont_Size == 0 ? 0 : screenHeight * 2 / fFont_Size;
        float ms = deltaTime * 1000f;
        float fps = deltaTime > 0f ? 1f / deltaTime : 0f;
        string text = string.Format(CultureInfo.InvariantCulture, "{0:0.0} ms ({1:0.} fps)\nMoveCount : {2}", ms, fps, moveCount);
        return new OverlayLabel(0, 0, screenWidth, height, fontSize, new Color(Red, Green, Blue, 1f), text);
    }

    private void ShowLabel(bool on)
    {
        if (!on)
        {
            if (_labelObject != null) _labelObject.SetActive(false);
            return;
        }
        if (_labelObject == null)
        {
            _labelObject = new SceneObject("FSM_Update_Label", SceneObject.World);
            _labelObject.Transform.SetParent(Transform, false);
            _canvas = _labelObject.AddComponent<Canvas>();
            _canvas.SortingOrder = SortingOrder;
            _canvas.ColumnInLandscape = false;
            var textObject = new SceneObject("txt_fps", SceneObject.World);
            textObject.Transform.SetParent(_labelObject.Transform, false);
            RectTransform rect = textObject.AddComponent<RectTransform>();
            rect.SetAnchors(new Vector2(0f, 1f), new Vector2(0f, 1f));
            rect.Pivot = new Vector2(0f, 1f);
            rect.AnchoredPosition = Vector2.Zero;
            _label = textObject.AddComponent<Text>();
            _label.RaycastTarget = false;
            _label.Alignment = Engine.UI.TextAnchor.UpperLeft;
            _label.HorizontalOverflow = HorizontalWrapMode.Overflow;
            _label.VerticalOverflow = VerticalWrapMode.Overflow;
        }
        _labelObject.SetActive(true);
        Refresh();
    }

    private void Refresh()
    {
        if (_label == null || _canvas == null) return;
        Vector2 screen = SceneObject.World?.ScreenSize ?? new Vector2(540, 960);
        OverlayLabel label = BuildLabel((int)screen.X, (int)screen.Y, MoveCountSource?.Invoke() ?? 0);
        // One canvas unit per pixel: the label is laid out in screen pixels.
        _canvas.ReferenceResolution = screen;
        RectTransform rect = _label.RectTransform!;
        rect.SizeDelta = new Vector2(label.Width, label.Height);
        _label.FontSize = label.FontSize;
        _label.Color = label.Color;
        _label.Value = label.Text;
    }
}
