/*
 * Checks how settings are looked up, with an environment variable taking precedence over the
 * packaged file, and how the cipher behaves when its key changes or has the wrong size. Tests
 * change process-wide state, namely environment variables and Resources.Root, and then call
 * Encryption.Configure or GameSettings.Reload before asserting. Dispose and the finally block undo
 * those changes in the same order, state first and reload second.
 */
using Quillary.Engine.Content;
using Quillary.Platform;
using Quillary.Save;

namespace Quillary.Tests.Save;

[Collection(PersistenceCollection.Name)]
public sealed class GameSettingsTests : PreferenceTestBase
{
    private readonly List<string> _variables = [];

    public override void Dispose()
    {
        // Variables are removed before Reload, so the settings are not loaded again with a test's
        // overrides in place. Removing a name twice does no harm.
        foreach (string name in _variables) Environment.SetEnvironmentVariable(name, null);
        GameSettings.Reload();
        base.Dispose();
    }

    private void SetVariable(string name, string? value)
    {
        _variables.Add(name);
        Environment.SetEnvironmentVariable(name, value);
    }

    [Theory]
    [InlineData("cipherKey", "QUILLARY_CIPHERKEY")]
    [InlineData("store.url-base", "QUILLARY_STORE_URL_BASE")]
    public void Each_setting_has_its_environment_variable(string key, string variable) =>
        Assert.Equal(variable, GameSettings.EnvironmentName(key));

    [Fact]
    public void The_packaged_file_gives_the_cipher_settings_and_the_xor_code()
    {
        Assert.Equal(24, GameSettings.GetBytes(Encryption.KeySetting)!.Length);
        Assert.Equal(8, GameSettings.GetBytes(Encryption.VectorSetting)!.Length);
        // Zero is also the fallback here, so this shows the setting was found before the next
        // check compares its value.
        Assert.NotEqual(0, GameSettings.GetInt(SecureConverter.XorSetting, 0));
        Assert.Equal(SecureConverter.xorCode, GameSettings.GetInt(SecureConverter.XorSetting, 0));
        Assert.Null(GameSettings.Get("no such setting"));
        Assert.Equal(5, GameSettings.GetInt("no such setting", 5));
    }

    [Fact]
    public void An_environment_variable_overrides_the_file_and_the_cipher_follows_it()
    {
        string packaged = Encryption.Encrypt("LanguageCode")!;
        // The bytes are 7, 14 and so on up to 168, which is 24 times 7 and still fits a byte.
        SetVariable("QUILLARY_CIPHERKEY", Convert.ToBase64String(Enumerable.Range(1, 24).Select(i => (byte)(i * 7)).ToArray()));
        // Passing two nulls makes the cipher take its key from the settings again, so the call
        // follows each change of the variable.
        Encryption.Configure(null, null);

        string overridden = Encryption.Encrypt("LanguageCode")!;

        Assert.NotEqual(packaged, overridden);
        Environment.SetEnvironmentVariable("QUILLARY_CIPHERKEY", null);
        Encryption.Configure(null, null);
        Assert.Equal(packaged, Encryption.Encrypt("LanguageCode"));
    }

    [Fact]
    public void A_cipher_key_of_the_wrong_size_stores_nothing_and_reads_defaults()
    {
        using var log = new LogCapture();
        // This is valid Base64 but decodes to 16 bytes instead of 24, so only the size is wrong.
        SetVariable("QUILLARY_CIPHERKEY", Convert.ToBase64String(new byte[16]));
        Encryption.Configure(null, null);

        SettingsStore.SetData("SoundOn", false);

        Assert.Empty(Store.Keys);
        // The default passed is the opposite of the value set above, so true shows that false was
        // not stored.
        Assert.True(SettingsStore.GetBool("SoundOn", true));
        Assert.Contains(log.Warnings, w => w.Contains("24-byte", StringComparison.Ordinal));
    }

    [Fact]
    public void A_broken_settings_file_leaves_every_setting_unset_with_a_warning()
    {
        string previousRoot = Resources.Root;
        using var folder = new TempFolder();
        using var log = new LogCapture();
        File.WriteAllText(folder.File("settings.json"), "{ \"cipherKey\": ");
        try
        {
            Resources.Root = folder.Path;
            GameSettings.Reload();

            Assert.Null(GameSettings.Get(Encryption.KeySetting));
            Assert.Contains(log.Warnings, w => w.Contains("settings", StringComparison.Ordinal));
        }
        finally
        {
            // The root goes back before Reload, which would otherwise read the broken file again.
            Resources.Root = previousRoot;
            GameSettings.Reload();
        }
    }
}
