/*
 * Checks the settings layer: SettingsStore and the typed Cache entries turn values into text,
 * Encryption enciphers both key and text, and an in-memory preference store holds the result.
 * xUnit creates the class anew for each test, so the base class gives each one an empty store and
 * the default cipher, and puts the previous store back afterwards. Tests often write through one
 * entry and read through a new one, because an entry keeps its value after the first read. The
 * last tests cover SecureConverter, which works on plain values without the store.
 */
using System.Numerics;
using System.Security.Cryptography;
using Quillary.Engine.Rendering;
using Quillary.Save;

namespace Quillary.Tests.Save;

/// <summary>
/// The preference store and the cipher are process-wide and swapped by the base class, so this
/// collection runs with parallelism disabled.
/// </summary>
[Collection(PersistenceCollection.Name)]
public sealed class SettingsStoreTests : PreferenceTestBase
{
    /// <summary>
    /// Apple is the fallback in the read tests, so a rejected text shows up as Apple. Pear has the
    /// number 1, which lets a test prove that numeric text is not accepted as a member.
    /// </summary>
    public enum Fruit
    {
        Apple,
        Pear,
        Poem_00,
    }

    [Fact]
    public void A_key_never_written_reads_its_default_and_marks_the_entry_read()
    {
        var entry = new CacheInt32("never", null, 42);

        // Reading Value is what fetches from the store and sets Initialized. Falling back to the
        // default must not write it, so the store stays empty.
        Assert.False(entry.Initialized);
        Assert.Equal(42, entry.Value);
        Assert.True(entry.Initialized);
        Assert.False(SettingsStore.HasKey("never"));
        Assert.Empty(Store.Keys);
    }

    [Fact]
    public void Keys_and_values_are_never_stored_readable()
    {
        SettingsStore.SetData("LanguageCode", 23);
        SettingsStore.SetData("Select_Group", "Poem_05");

        Assert.Equal(2, Store.Keys.Count);
        // Looks at the raw store beneath SettingsStore, where both the key and the value must be
        // enciphered.
        foreach (string key in Store.Keys)
        {
            Assert.DoesNotContain("LanguageCode", key, StringComparison.Ordinal);
            Assert.DoesNotContain("Select_Group", key, StringComparison.Ordinal);
            string value = Store.GetString(key)!;
            Assert.DoesNotContain("23", value, StringComparison.Ordinal);
            Assert.DoesNotContain("Poem", value, StringComparison.Ordinal);
        }
        Assert.Equal(23, SettingsStore.GetInt("LanguageCode", 0));
    }

    [Fact]
    public void A_key_enciphers_alike_in_every_run_and_the_empty_text_is_one_block()
    {
        // Pinned (checked against openssl des-ede3-cbc): a key name maps to the same stored key on every device and in every run.
        Assert.Equal("Nty68L2n5LBFD7+5tf2w9w==", Encryption.Encrypt("LanguageCode"));
        // Configuring again with no key goes back to the default cipher, as a new run would. If
        // the result differed between runs, settings saved earlier could not be found, since the
        // enciphered name is the lookup key.
        Encryption.Configure(null, null);
        Assert.Equal("Nty68L2n5LBFD7+5tf2w9w==", Encryption.Encrypt("LanguageCode"));

        string empty = Encryption.Encrypt("")!;
        // Even an empty text is padded to one cipher block of 8 bytes, and 8 bytes make 12 base64
        // characters.
        Assert.Equal(12, empty.Length);
        Assert.Equal("", Encryption.Decrypt(empty));
        Assert.Equal("한국어 ✓", Encryption.Decrypt(Encryption.Encrypt("한국어 ✓")));
    }

    /// <summary>
    /// The cases fail at different stages: no text, text that is not base64, base64 too short for
    /// one cipher block, and a full block that was not made by this cipher. Each must give null
    /// instead of an exception.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("not base64 !")]
    [InlineData("AAAA")]
    [InlineData("AAAAAAAAAAA=")]
    public void Text_that_is_no_stored_form_deciphers_to_none(string? text) => Assert.Null(Encryption.Decrypt(text));

    [Fact]
    public void Another_cipher_key_makes_every_stored_setting_read_its_default()
    {
        SettingsStore.SetData("SoundOn", false);
        SettingsStore.SetData("bgm_vol", 0.25f);

        // A random 24-byte key and 8-byte vector replace the defaults; the base class resets them
        // on disposal. Names now encipher to other store keys, so the old entries are not found.
        // The defaults below differ from the stored values to make that visible.
        Encryption.Configure(RandomNumberGenerator.GetBytes(24), RandomNumberGenerator.GetBytes(8));

        Assert.True(SettingsStore.GetBool("SoundOn", true));
        Assert.Equal(0.5f, SettingsStore.GetFloat("bgm_vol", 0.5f));
    }

    [Fact]
    public void A_text_entry_assigned_the_empty_text_keeps_it_while_HasKey_is_false()
    {
        var entry = new CacheString("name", null, "fallback");
        entry.Value = "";

        // A new entry is used so that the answer comes from the store and not from a cached value.
        // The key is present with an empty text, which HasKey reports as missing although reading
        // it does not give the fallback.
        Assert.Equal("", new CacheString("name", null, "fallback").Value);
        Assert.False(SettingsStore.HasKey("name"));
        Assert.Single(Store.Keys);
    }

    [Fact]
    public void Assigning_none_to_a_text_entry_writes_nothing()
    {
        new CacheString("name", null, null).Value = "kept";
        // Null is ignored and does not delete, so the earlier text stays. DeleteKey is the way to
        // remove it.
        new CacheString("name", null, null).Value = null;

        Assert.Equal("kept", SettingsStore.GetString("name", null));
    }

    [Theory]
    [InlineData("abc")]
    [InlineData("")]
    [InlineData("12.5")]
    [InlineData("99999999999")]
    public void An_integer_entry_with_unreadable_text_reads_its_default(string stored)
    {
        SettingsStore.SetData("count", stored);

        // The last case is a valid number but beyond int.MaxValue, and is treated like text that
        // is no number. A failed read leaves the stored text as it was.
        Assert.Equal(7, new CacheInt32("count", null, 7).Value);
        Assert.Equal(stored, SettingsStore.GetData("count"));
    }

    [Theory]
    [InlineData(long.MaxValue)]
    [InlineData(long.MinValue)]
    [InlineData(638_000_000_000_000_000L)]
    public void Sixty_four_bit_values_round_trip(long value)
    {
        new CacheInt64("ticks", null, 0).Value = value;

        // Both ends of the range must survive, which a detour through a floating-point type would
        // not allow.
        Assert.Equal(value, new CacheInt64("ticks", null, 0).Value);
        Assert.Equal(value.ToString(System.Globalization.CultureInfo.InvariantCulture), SettingsStore.GetData("ticks"));
    }

    [Fact]
    public void Typed_values_are_written_as_invariant_text()
    {
        SettingsStore.SetData("f", 0.8f);
        SettingsStore.SetData("b", true);
        SettingsStore.SetData("n", -15);
        new CacheByte("y", null, 0).Value = 255;
        SettingsStore.SetData("e", StageMode.Poem_05);

        // The stored text must not depend on the device's language: 0.8 keeps its point where the
        // local format would use a comma. Enumerations are stored by name, not by number.
        Assert.Equal("0.8", SettingsStore.GetData("f"));
        Assert.Equal("True", SettingsStore.GetData("b"));
        Assert.Equal("-15", SettingsStore.GetData("n"));
        Assert.Equal("255", SettingsStore.GetData("y"));
        Assert.Equal("Poem_05", SettingsStore.GetData("e"));
        Assert.Equal(0.8f, new CacheFloat("f", null, 0).Value);
        Assert.Equal(255, new CacheByte("y", null, 0).Value);
    }

    /// <summary>
    /// The default is true, so "yes" and "1" come out true only because they are not understood,
    /// while "FALSE" has to be parsed to give false.
    /// </summary>
    [Theory]
    [InlineData("true", true)]
    [InlineData("FALSE", false)]
    [InlineData("yes", true)]
    [InlineData("1", true)]
    public void Booleans_read_ignoring_case_and_anything_else_reads_the_default(string stored, bool expected)
    {
        SettingsStore.SetData("flag", stored);
        Assert.Equal(expected, new CacheBool("flag", null, true).Value);
    }

    [Fact]
    public void An_empty_array_deletes_the_key()
    {
        SettingsStore.SetData("list", new[] { 3, -1, 20 });
        Assert.Equal("3,-1,20", SettingsStore.GetData("list"));
        Assert.Equal([3, -1, 20], SettingsStore.GetIntArray("list")!);

        SettingsStore.SetData("list", Array.Empty<int>());

        // A missing key gives null and not an empty array, so an empty array does not come back as
        // one and callers must handle null.
        Assert.Null(SettingsStore.GetIntArray("list")!);
        Assert.Empty(Store.Keys);
    }

    [Fact]
    public void Sixty_four_bit_arrays_round_trip_and_a_bad_piece_is_reported()
    {
        SettingsStore.SetData("longs", new[] { long.MaxValue, long.MinValue });
        Assert.Equal([long.MaxValue, long.MinValue], SettingsStore.GetInt64Array("longs")!);

        SettingsStore.SetData("ints", "1,x,3");
        // With one argument the text is looked up by key; with a delimiter, GetIntArray parses its
        // first argument directly. A number too large for an int is reported as FormatException as
        // well, unlike a single integer entry, which falls back to its default.
        Assert.Throws<FormatException>(() => SettingsStore.GetIntArray("ints"));
        Assert.Throws<FormatException>(() => SettingsStore.GetIntArray("1,99999999999", ','));
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    public void Parsing_no_text_gives_no_array(string? data)
    {
        Assert.Null(SettingsStore.GetIntArray(data, ','));
        Assert.Null(SettingsStore.GetStringToInt64Array(data, ','));
        Assert.Null(SettingsStore.GetFloatArray(data, ','));
    }

    [Fact]
    public void Arrays_join_with_the_delimiter_and_split_back()
    {
        Assert.Equal("", SettingsStore.FromArrayToString<int>(null, ','));
        Assert.Equal("1.5|-2", SettingsStore.FromArrayToString(new[] { 1.5f, -2f }, '|'));
        Assert.Equal([1.5f, -2f], SettingsStore.GetFloatArray("1.5|-2", '|')!);

        SettingsStore.SetData("names", "a;b;;c");
        // Here the first argument is a key even though a delimiter is given, unlike the number
        // readers above. The empty piece between the two semicolons is kept.
        Assert.Equal(["a", "b", "", "c"], SettingsStore.GetStringArray("names", ';')!);
        Assert.Null(SettingsStore.GetStringArray("absent", ';'));
    }

    /// <summary>
    /// Three numbers are too few, a fifth is ignored, and one bad piece rejects the whole text.
    /// </summary>
    [Theory]
    [InlineData("0.1,0.2,0.3", false)]
    [InlineData("0.1,0.2,0.3,0.4", true)]
    [InlineData("0.1,0.2,0.3,0.4,9", true)]
    [InlineData("0.1,0.2,x,0.4", false)]
    public void A_colour_needs_four_numbers(string stored, bool expected)
    {
        SettingsStore.SetData("tint", stored);
        var colour = new Color(9, 9, 9, 9);

        Assert.Equal(expected, SettingsStore.GetColor("tint", ref colour));
        // On failure the caller's colour stays untouched, even when the first pieces were
        // readable, so it can be preset with a default.
        Assert.Equal(expected ? new Color(0.1f, 0.2f, 0.3f, 0.4f) : new Color(9, 9, 9, 9), colour);
    }

    [Fact]
    public void Colours_and_vectors_round_trip_and_a_vector_needs_three_numbers()
    {
        SettingsStore.SetData("tint", new Color(1f, 0.5f, 0.25f, 0f));
        var colour = default(Color);
        Assert.True(SettingsStore.GetColor("tint", ref colour));
        Assert.Equal(new Color(1f, 0.5f, 0.25f, 0f), colour);

        SettingsStore.SetData("at", new Vector3(1.5f, -2f, 0f));
        var at = Vector3.One;
        Assert.True(SettingsStore.GetVector3("at", ref at));
        Assert.Equal(new Vector3(1.5f, -2f, 0f), at);

        SettingsStore.SetData("at", "1,2");
        // Reset first, because the successful read above changed it; the check then shows that a
        // failed read writes nothing.
        at = Vector3.One;
        Assert.False(SettingsStore.GetVector3("at", ref at));
        Assert.Equal(Vector3.One, at);
    }

    /// <summary>
    /// Enum.Parse would accept both "1" and "Pear, Poem_00", so these cases show that only a single
    /// member name counts.
    /// </summary>
    [Theory]
    [InlineData("pear", Fruit.Pear)]
    [InlineData("PEAR", Fruit.Pear)]
    [InlineData("poem_00", Fruit.Poem_00)]
    [InlineData("Banana", Fruit.Apple)]
    [InlineData("1", Fruit.Apple)]
    [InlineData("Pear, Poem_00", Fruit.Apple)]
    [InlineData("", Fruit.Apple)]
    public void An_enumeration_reads_a_member_name_in_any_case_else_its_default(string stored, Fruit expected)
    {
        SettingsStore.SetData("fruit", stored);
        Assert.Equal(expected, new CacheEnum<Fruit>("fruit", null, Fruit.Apple).Value);
        Assert.Equal(expected, SettingsStore.GetData("fruit", Fruit.Apple));
    }

    [Fact]
    public void The_name_read_of_a_type_that_is_no_enumeration_gives_the_default()
    {
        // The text would parse as a TimeSpan of twelve hours, but the generic read handles
        // enumerations only and returns the default of three seconds.
        SettingsStore.SetData("when", "12:00");
        Assert.Equal(TimeSpan.FromSeconds(3), SettingsStore.GetData("when", TimeSpan.FromSeconds(3)));
        Assert.Equal(TimeSpan.FromSeconds(3), new CacheValue<TimeSpan>("when", null, TimeSpan.FromSeconds(3)).Value);
    }

    [Fact]
    public void An_entry_assigned_before_it_was_read_reads_back_the_store()
    {
        var entry = new CacheInt32("level", null, 0);
        // Assigning writes to the store but does not count as a read, so the first read still
        // fetches and sees the 9 written in the meantime. From then on the entry answers from its
        // cache, and a direct write such as 11 stays unseen until Refresh.
        entry.Value = 4;
        Assert.False(entry.Initialized);

        SettingsStore.SetData("level", 9);

        Assert.Equal(9, entry.Value);
        Assert.True(entry.Initialized);
        SettingsStore.SetData("level", 11);
        Assert.Equal(9, entry.Value);
        entry.Refresh();
        Assert.Equal(11, entry.Value);
    }

    [Fact]
    public void SetValue_writes_under_the_given_path_or_the_entry_key()
    {
        var entry = new CacheInt32("level", null, 0);
        int value = 5;
        string? path = "other";
        // A path replaces the entry's key for this one write; with null the value goes under the
        // entry's own key. Neither call affects the other's key.
        entry.SetValue(ref value, ref path);
        path = null;
        value = 6;
        entry.SetValue(ref value, ref path);

        Assert.Equal(5, SettingsStore.GetInt("other", 0));
        Assert.Equal(6, SettingsStore.GetInt("level", 0));
    }

    [Fact]
    public void A_key_maker_builds_the_store_key()
    {
        // The function receives the short key and returns the full one used in the store. It has
        // to be in place before Value is assigned, which holds here because the initializer runs
        // after the constructor.
        var entry = new CacheInt32("slot", key => "user7_" + key, 0) { Value = 3 };

        Assert.Equal("user7_slot", entry.KeyFullName);
        Assert.Equal(3, SettingsStore.GetInt("user7_slot", 0));
        Assert.False(SettingsStore.HasKey("slot"));
    }

    [Fact]
    public void Entries_compare_and_convert_by_value()
    {
        SettingsStore.SetData("a", 3);
        var a = new CacheInt32("a", null, 0);
        var b = new CacheInt32("b", null, 3);

        Assert.True(a == 3);
        Assert.False(a != 3);
        // The two entries have different keys, and one value is stored while the other is a
        // default. Equality looks only at the resulting value, 3 in both.
        Assert.True(a.Equals(b));
        Assert.Equal(a.GetHashCode(), 3.GetHashCode());
        int plain = a;
        Assert.Equal(3, plain);
        Assert.True(new CacheEnum<Fruit>("f", null, Fruit.Pear) == Fruit.Pear);
    }

    [Fact]
    public void DeleteKey_removes_one_key_and_DeleteAll_every_key()
    {
        SettingsStore.SetData("a", 1);
        SettingsStore.SetData("b", 2);
        // Written straight to the store under an unenciphered key, to show that DeleteAll clears
        // the whole store and not just the entries SettingsStore made.
        Store.SetString("written by someone else", "x");

        SettingsStore.DeleteKey("a");
        Assert.False(SettingsStore.HasKey("a"));
        Assert.True(SettingsStore.HasKey("b"));

        SettingsStore.DeleteAll();
        Assert.Empty(Store.Keys);
    }

    [Fact]
    public void A_stored_value_written_by_another_program_reads_as_absent()
    {
        // The key is enciphered properly so that the lookup finds it and the failure lies in the
        // value alone. It deciphers to null, which is treated like a missing key.
        Store.SetString(Encryption.Encrypt("SoundOn")!, "garbage that is no cipher text");
        Assert.True(new CacheBool("SoundOn", null, true).Value);
        Assert.Null(SettingsStore.GetData("SoundOn"));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(-1)]
    [InlineData(5)]
    [InlineData(int.MaxValue)]
    [InlineData(int.MinValue)]
    public void SecureInt_twice_gives_the_value_back_and_zero_stays_zero(int value)
    {
        int secured = SecureConverter.SecureInt(value);

        // XOR with the same code undoes itself, so one method serves both directions. Zero is
        // passed through unchanged.
        Assert.Equal(value, SecureConverter.SecureInt(secured));
        Assert.Equal(value == 0, secured == 0);
        if (value != 0) Assert.NotEqual(value, secured);
    }

    [Fact]
    public void SecureInt_of_the_code_itself_is_held_as_zero()
    {
        Assert.NotEqual(0, SecureConverter.xorCode);
        // The code XORed with itself is 0, and since zero passes through unchanged, the second
        // call gives 0 and not the code.
        Assert.Equal(0, SecureConverter.SecureInt(SecureConverter.xorCode));
        Assert.Equal(0, SecureConverter.SecureInt(SecureConverter.SecureInt(SecureConverter.xorCode)));
    }

    [Fact]
    public void SecureString_never_fails_and_keeps_one_text_element_per_code_unit()
    {
        string secured = SecureConverter.SecureString("ab\u00e9");
        // ParseCombiningCharacters returns the start of each text element, so a length of 3 for
        // three input characters means that no result character joined with its neighbour.
        Assert.Equal(3, System.Globalization.StringInfo.ParseCombiningCharacters(secured).Length);
        Assert.Equal("", SecureConverter.SecureString(""));
    }
}
