using System.Text;
using Quillary.Engine;
using Quillary.Platform;

namespace Quillary.Save;

/// <summary>
/// Exclusive-or obscuring of counters, so the item and star counts are not plain numbers in
/// memory or in the save file. The code is the build setting "xorCode" (non-zero).
/// </summary>
public static class SecureConverter
{
    public const string XorSetting = "xorCode";

    public static readonly int xorCode = ReadXorCode();

    /// <summary>0 stays 0; any other value is exclusive-or'ed with <see cref="xorCode"/>. Applying it twice gives the value back.</summary>
    public static int SecureInt(int value) => value == 0 ? 0 : value ^ xorCode;

    /// <summary>
    /// Each UTF-16 code unit exclusive-or'ed with <see cref="xorCode"/>, taken as a code point and
    /// appended as its text. A result that is no valid code point becomes U+FFFD.
    /// </summary>
    public static string SecureString(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        var builder = new StringBuilder(text.Length);
        foreach (char c in text)
        {
            int codePoint = c ^ xorCode;
            builder.Append(Rune.IsValid(codePoint) ? new Rune(codePoint).ToString() : "\uFFFD");
        }
        return builder.ToString();
    }

    private static int ReadXorCode()
    {
        int code = GameSettings.GetInt(XorSetting, 0);
        if (code == 0) Log.Warning($"The build setting '{XorSetting}' is missing or 0; counters are not obscured.");
        return code;
    }
}
