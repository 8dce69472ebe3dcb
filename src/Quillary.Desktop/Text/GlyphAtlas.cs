using Raylib_cs;

namespace Quillary.Desktop.Text;

/// <summary>
/// Glyph bitmaps packed on shelves into 1024² textures (white, coverage in alpha), a new page when
/// one fills up. Glyphs are added as text first needs them. Main thread only.
/// </summary>
internal sealed class GlyphAtlas : IDisposable
{
    public const int PageSize = 1024;
    private const int Padding = 1;

    private readonly List<Texture2D> _pages = [];
    private int _x = Padding, _y = Padding, _shelf;
    private byte[] _rgba = [];

    public IReadOnlyList<Texture2D> Pages => _pages;

    /// <summary>Places a coverage bitmap; false when it is larger than a page.</summary>
    public unsafe bool Add(int width, int height, ReadOnlySpan<byte> coverage, out int page, out Rectangle rect)
    {
        page = -1;
        rect = default;
        if (width <= 0 || height <= 0 || width + (2 * Padding) > PageSize || height + (2 * Padding) > PageSize) return false;
        if (_pages.Count == 0) NewPage();
        if (_x + width + Padding > PageSize)
        {
            _x = Padding;
            _y += _shelf + Padding;
            _shelf = 0;
        }
        if (_y + height + Padding > PageSize)
        {
            NewPage();
        }
        page = _pages.Count - 1;
        rect = new Rectangle(_x, _y, width, height);
        _x += width + Padding;
        _shelf = Math.Max(_shelf, height);

        int n = width * height * 4;
        if (_rgba.Length < n) _rgba = new byte[Math.Max(n, 4096)];
        for (int i = 0; i < width * height; i++)
        {
            _rgba[(i * 4) + 0] = 255;
            _rgba[(i * 4) + 1] = 255;
            _rgba[(i * 4) + 2] = 255;
            _rgba[(i * 4) + 3] = coverage[i];
        }
        fixed (byte* p = _rgba) Raylib.UpdateTextureRec(_pages[page], rect, p);
        return true;
    }

    private void NewPage()
    {
        Image blank = Raylib.GenImageColor(PageSize, PageSize, new Color(255, 255, 255, 0));
        Texture2D texture = Raylib.LoadTextureFromImage(blank);
        Raylib.UnloadImage(blank);
        Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
        _pages.Add(texture);
        _x = Padding;
        _y = Padding;
        _shelf = 0;
    }

    public void Dispose()
    {
        foreach (Texture2D t in _pages) Raylib.UnloadTexture(t);
        _pages.Clear();
    }
}
