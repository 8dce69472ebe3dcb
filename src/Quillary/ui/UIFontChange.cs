using Quillary.Engine.Content;
using Quillary.Engine.Scene;
using Quillary.Engine.UI;
using Quillary.Save;

namespace Quillary.UI;

/// <summary>Gives the label on its object the font of the player's language: "Font_k" from "Font" for Korean, the default font otherwise.</summary>
public sealed class UIFontChange : Behaviour
{
    /// <summary>The language code of Korean in the settings record.</summary>
    public const int KoreanLanguageCode = 23;

    /// <summary>Folder and name of the Korean font.</summary>
    public const string KoreanFont = "Font/Font_k";

    protected override void Start()
    {
        if (GetComponent<Text>() is not { } label) return;
        // None is the built-in font (the host's default chain), also when Font_k is not packaged.
        label.Font = LocalSaveInfo.LanguageCode == KoreanLanguageCode ? Resources.LoadFont(KoreanFont) : null;
        if (label.LineSpacing == 0f) label.LineSpacing = 1f;
    }
}
