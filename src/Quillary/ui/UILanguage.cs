using Quillary.Engine.Scene;
using Quillary.Engine.UI;
using Quillary.Tables;

namespace Quillary.UI;

/// <summary>A label that shows the localized text of its key (the key itself when the text table lacks it).</summary>
public sealed class UILanguage : Behaviour
{
    public string textKey = "";

    protected override void Start()
    {
        if (!string.IsNullOrEmpty(textKey))
        {
            RefreshText();
            return;
        }
        if (GetComponent<Text>() is { } label)
        {
            label.Value = "";
            if (label.LineSpacing == 0f) label.LineSpacing = 1f;
        }
    }

    /// <summary>Shows the localized text of <see cref="textKey"/> on the label of this object.</summary>
    public void RefreshText()
    {
        if (GetComponent<Text>() is { } label) label.Value = Tm.Text(textKey, ignoreWarning: true);
    }
}
