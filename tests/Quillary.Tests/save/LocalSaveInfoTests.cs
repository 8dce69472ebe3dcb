/*
 * Checks the static LocalSaveInfo against the settings store beneath it: first-start defaults, the
 * language reset for old layout versions, write-through of changes, login reset and full clearing.
 * Tests either seed SettingsStore and then call Initialize, which loads the values, or set
 * LocalSaveInfo properties and read the keys back through SettingsStore. LocalSaveInfo keeps its
 * values between tests, so each test that reads its properties calls Initialize first.
 */
using Quillary.Save;

namespace Quillary.Tests.Save;

[Collection(PersistenceCollection.Name)]
public sealed class LocalSaveInfoTests : PreferenceTestBase
{
    [Fact]
    public void An_empty_store_reads_the_first_start_defaults_and_stores_the_layout_version()
    {
        LocalSaveInfo.Initialize();

        Assert.True(LocalSaveInfo.SoundOn);
        Assert.True(LocalSaveInfo.MusicOn);
        Assert.Equal(0.8f, LocalSaveInfo.sound_vol);
        Assert.Equal(0.5f, LocalSaveInfo.bgm_vol);
        Assert.True(LocalSaveInfo.Notification);
        Assert.Equal(StageMode.Poem_00, LocalSaveInfo.Select_Group);
        Assert.False(LocalSaveInfo.Tutorial);
        Assert.False(LocalSaveInfo.CheckGdpr);
        Assert.Equal(0L, LocalSaveInfo.Last_Date);
        Assert.Equal(LoginType.Invalid, LocalSaveInfo.LoginType);
        Assert.Null(LocalSaveInfo.LoginId);
        // The fallback of -1 differs from the expected values, so these two checks show that 15
        // and 0 were really stored and not just defaulted.
        Assert.Equal(15, SettingsStore.GetInt("LocalDataVersion", -1));
        Assert.Equal(0, SettingsStore.GetInt("LanguageCode", -1));
    }

    /// <summary>
    /// The boundary lies between 14 and 15: versions 3 and 14 turn language 23 into 0, while 15 and
    /// 16 keep it.
    /// </summary>
    [Theory]
    [InlineData(14, 0)]
    [InlineData(3, 0)]
    [InlineData(15, 23)]
    [InlineData(16, 23)]
    public void A_layout_version_of_14_or_less_resets_the_language(int storedVersion, int expectedLanguage)
    {
        SettingsStore.SetData("LocalDataVersion", storedVersion);
        SettingsStore.SetData("LanguageCode", 23);

        LocalSaveInfo.Initialize();

        Assert.Equal(expectedLanguage, LocalSaveInfo.LanguageCode);
        Assert.Equal(expectedLanguage, SettingsStore.GetInt("LanguageCode", -1));
        // An older version is raised to 15, but a newer one is not lowered: 3 becomes 15 and 16
        // stays 16.
        Assert.Equal(Math.Max(15, storedVersion), SettingsStore.GetInt("LocalDataVersion", -1));
    }

    [Fact]
    public void Every_setting_is_written_through_under_its_key()
    {
        LocalSaveInfo.Initialize();
        LocalSaveInfo.sound_vol = 0.3f;
        // The value is far beyond the range of an int, so it has to be stored and read as 64 bits.
        LocalSaveInfo.Last_Date = 638_400_000_000_000_000L;
        LocalSaveInfo.Check_Notice = true;
        LocalSaveInfo.Notice_Version = 4;

        Assert.Equal(0.3f, SettingsStore.GetFloat("sound_vol", 0));
        Assert.Equal(638_400_000_000_000_000L, SettingsStore.GetInt64("Last_Date", 0));
        Assert.True(SettingsStore.GetBool("Check_Notice", false));
        Assert.Equal(4, SettingsStore.GetInt("Notice_Version", 0));

        // Initializing again loads from the store, so the values below come from there and not
        // from the earlier assignments.
        LocalSaveInfo.Initialize();
        Assert.Equal(0.3f, LocalSaveInfo.sound_vol);
        Assert.Equal(4, LocalSaveInfo.Notice_Version);
    }

    /// <summary>
    /// Matching ignores case, as poem_11 shows. A name without a member, such as Poem_99, and an
    /// empty string both fall back to Poem_00 instead of failing.
    /// </summary>
    [Theory]
    [InlineData("Poem_05", StageMode.Poem_05)]
    [InlineData("poem_11", StageMode.Poem_11)]
    [InlineData("Poem_99", StageMode.Poem_00)]
    [InlineData("", StageMode.Poem_00)]
    public void Select_Group_is_kept_by_member_name(string stored, StageMode expected)
    {
        SettingsStore.SetData("Select_Group", stored);
        LocalSaveInfo.Initialize();
        Assert.Equal(expected, LocalSaveInfo.Select_Group);
    }

    [Fact]
    public void Writing_Select_Group_stores_the_member_name()
    {
        LocalSaveInfo.Initialize();
        LocalSaveInfo.Select_Group = StageMode.Poem_05;

        // The name is stored and not the number, so renaming a member would make saved choices
        // fall back to Poem_00.
        Assert.Equal("Poem_05", SettingsStore.GetData("Select_Group"));
        Assert.Equal(StageMode.Poem_05, LocalSaveInfo.Select_Group);
    }

    [Fact]
    public void ResetAuthInfo_clears_the_login_but_keeps_the_external_id()
    {
        LocalSaveInfo.Initialize();
        LocalSaveInfo.LoginType = LoginType.Custom;
        LocalSaveInfo.LoginId = "id";
        LocalSaveInfo.LoginPw = "pw";
        LocalSaveInfo.ExternalId = "ext";
        Assert.True(LocalSaveInfo.HasAuthInfo());

        LocalSaveInfo.ResetAuthInfo();

        Assert.False(LocalSaveInfo.HasAuthInfo());
        // The login type is also stored by name, and after the reset LoginId reads as empty text,
        // whereas on a first start the property is null.
        Assert.Equal("Invalid", SettingsStore.GetData("LoginType"));
        Assert.Equal("", SettingsStore.GetData("LoginId"));
        Assert.Equal("ext", LocalSaveInfo.ExternalId);
    }

    /// <summary>
    /// The underscore is added even when the name is empty, which gives Firebase_ in the second
    /// case.
    /// </summary>
    [Theory]
    [InlineData(LoginType.Custom, "abc", "Custom_abc")]
    [InlineData(LoginType.Firebase, "", "Firebase_")]
    public void MakeAuthKey_joins_the_login_type_name_and_the_name(LoginType type, string name, string expected) =>
        Assert.Equal(expected, LocalSaveInfo.MakeAuthKey(type, name));

    [Fact]
    public void Clear_empties_the_store_and_leaves_only_the_layout_version()
    {
        LocalSaveInfo.Initialize();
        LocalSaveInfo.Tutorial = true;
        LocalSaveInfo.CheckGdpr = true;
        LocalSaveInfo.LanguageCode = 23;
        // This key goes straight into the store and is unknown to LocalSaveInfo, so it shows that
        // Clear wipes the whole store and not just its own keys.
        Store.SetString("not ours", "x");

        LocalSaveInfo.Clear();

        Assert.False(LocalSaveInfo.Tutorial);
        Assert.False(LocalSaveInfo.CheckGdpr);
        Assert.Equal(0, LocalSaveInfo.LanguageCode);
        Assert.Equal(15, LocalSaveInfo.LocalDataVersion);
        Assert.False(Store.HasKey("not ours"));
        // A first start stores both LocalDataVersion and LanguageCode, but here one key in all may
        // remain, although LanguageCode still reads 0 above.
        Assert.Single(Store.Keys);
    }
}
