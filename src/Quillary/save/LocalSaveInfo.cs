using System.Text;

namespace Quillary.Save;

/// <summary>
/// The game's small settings record: sound switches and volumes, the text language, consent and
/// notice flags, the day of the last start, the last poem group, the tutorial flag and a login
/// record. Every value is a cached preference entry, written through to the store on change.
/// </summary>
public static class LocalSaveInfo
{
    /// <summary>Layout version of this record; a stored version of 14 or less resets the language.</summary>
    public const int DataVersion = 15;

    private static readonly StringBuilder builder = new(512);

    public static CommonInfo Common { get; private set; } = new();

    public static AuthInfo Auth { get; private set; } = new();

    /// <summary>The general settings, in their stored order.</summary>
    public sealed class CommonInfo
    {
        public CacheInt32 LocalDataVersion = new("LocalDataVersion", null, 0);
        public CacheInt32 UID = new("UID", null, 0);
        public CacheBool SoundOn = new("SoundOn", null, true);
        public CacheBool MusicOn = new("MusicOn", null, true);
        public CacheFloat sound_vol = new("sound_vol", null, 0.8f);
        public CacheFloat bgm_vol = new("bgm_vol", null, 0.5f);
        public CacheInt32 CountryCode = new("CountryCode", null, 0);
        public CacheInt32 LanguageCode = new("LanguageCode", null, 0);
        public CacheBool CheckGdpr = new("CheckGdpr", null, false);
        public CacheBool Review_popup = new("Review_popup", null, false);
        public CacheInt64 Last_Date = new("Last_Date", null, 0L);
        public CacheBool Check_Version = new("Check_Version", null, false);
        public CacheFloat Version = new("Version", null, 0f);
        public CacheInt32 Notice_Version = new("Notice_Version", null, 0);
        public CacheBool Check_Notice = new("Check_Notice", null, false);
        public CacheString Select_Group = new("Select_Group", null, nameof(StageMode.Poem_00));
        public CacheBool Tutorial = new("Tutorial", null, false);
        public CacheBool Notification = new("Notification", null, true);
    }

    /// <summary>The login record; only <see cref="ResetAuthInfo"/> writes it.</summary>
    public sealed class AuthInfo
    {
        public CacheEnum<Save.LoginType> LoginType = new("LoginType", null, Save.LoginType.Invalid);
        public CacheString LoginId = new("LoginId", null, null);
        public CacheString LoginPw = new("LoginPw", null, null);
        public CacheString ExternalId = new("ExternalId", null, null);
    }

    public static LoginType LoginType { get => Auth.LoginType.Value; set => Auth.LoginType.Value = value; }
    public static string? LoginId { get => Auth.LoginId.Value; set => Auth.LoginId.Value = value; }
    public static string? LoginPw { get => Auth.LoginPw.Value; set => Auth.LoginPw.Value = value; }
    public static string? ExternalId { get => Auth.ExternalId.Value; set => Auth.ExternalId.Value = value; }

    public static int LocalDataVersion { get => Common.LocalDataVersion.Value; set => Common.LocalDataVersion.Value = value; }
    public static int UID { get => Common.UID.Value; set => Common.UID.Value = value; }
    public static bool SoundOn { get => Common.SoundOn.Value; set => Common.SoundOn.Value = value; }
    public static bool MusicOn { get => Common.MusicOn.Value; set => Common.MusicOn.Value = value; }
    public static float sound_vol { get => Common.sound_vol.Value; set => Common.sound_vol.Value = value; }
    public static float bgm_vol { get => Common.bgm_vol.Value; set => Common.bgm_vol.Value = value; }
    public static int CountryCode { get => Common.CountryCode.Value; set => Common.CountryCode.Value = value; }
    public static int LanguageCode { get => Common.LanguageCode.Value; set => Common.LanguageCode.Value = value; }
    public static bool CheckGdpr { get => Common.CheckGdpr.Value; set => Common.CheckGdpr.Value = value; }
    public static bool Review_popup { get => Common.Review_popup.Value; set => Common.Review_popup.Value = value; }
    public static long Last_Date { get => Common.Last_Date.Value; set => Common.Last_Date.Value = value; }
    public static bool Check_Version { get => Common.Check_Version.Value; set => Common.Check_Version.Value = value; }
    public static float Version { get => Common.Version.Value; set => Common.Version.Value = value; }
    public static bool Check_Notice { get => Common.Check_Notice.Value; set => Common.Check_Notice.Value = value; }
    public static int Notice_Version { get => Common.Notice_Version.Value; set => Common.Notice_Version.Value = value; }
    public static bool Tutorial { get => Common.Tutorial.Value; set => Common.Tutorial.Value = value; }
    public static bool Notification { get => Common.Notification.Value; set => Common.Notification.Value = value; }

    /// <summary>The last poem group started, stored as the member's name; a name that is no member reads as <see cref="StageMode.Poem_00"/>.</summary>
    public static StageMode Select_Group
    {
        get => Common.Select_Group.Value is { Length: > 0 } text ? SettingsStore.ParseMemberName(text, StageMode.Poem_00) : StageMode.Poem_00;
        set => Common.Select_Group.Value = value.ToString();
    }

    /// <summary>Re-creates the entries (read afresh from the store) and applies the layout-version rule.</summary>
    public static void Initialize()
    {
        Common = new CommonInfo();
        Auth = new AuthInfo();
        if (LocalDataVersion <= DataVersion - 1)
        {
            LanguageCode = 0;
            LocalDataVersion = DataVersion;
        }
        Auth.LoginType.Refresh();
    }

    /// <summary>Empties the whole preference store and starts the record afresh.</summary>
    public static void Clear()
    {
        SettingsStore.DeleteAll();
        LocalDataVersion = DataVersion;
        Initialize();
    }

    public static void ResetAuthInfo()
    {
        LoginType = LoginType.Invalid;
        LoginId = string.Empty;
        LoginPw = string.Empty;
    }

    public static bool HasAuthInfo() => !string.IsNullOrEmpty(LoginId) && !string.IsNullOrEmpty(LoginPw);

    /// <summary>"{login type's member name}_{name}", e.g. Custom_abc.</summary>
    public static string MakeAuthKey(LoginType loginType, string name)
    {
        builder.Clear();
        builder.Append(loginType.ToString()).Append('_').Append(name);
        return builder.ToString();
    }
}
