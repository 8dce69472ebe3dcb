using Quillary.Engine;
using Quillary.Engine.Platform;
using Quillary.Save;

namespace Quillary.Tests.Save;

/// <summary>
/// Tests that swap the process-wide preference store, cipher, log sink or file-write seam run in
/// this collection, one at a time and never beside another collection.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class PersistenceCollection
{
    public const string Name = "Persistence";
}

/// <summary>A fresh folder under the temporary folder, deleted afterwards.</summary>
public sealed class TempFolder : IDisposable
{
    public TempFolder()
    {
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "quillary-save-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path);
    }

    public string Path { get; }

    public string File(string name) => System.IO.Path.Combine(Path, name);

    public void Dispose()
    {
        try
        {
            Directory.Delete(Path, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}

/// <summary>Collects log lines while alive.</summary>
public sealed class LogCapture : IDisposable
{
    private readonly Action<Log.Level, string>? _previous = Log.Sink;

    public LogCapture() => Log.Sink = (level, text) => Lines.Add((level, text));

    public List<(Log.Level Level, string Text)> Lines { get; } = [];

    public IEnumerable<string> Warnings => Lines.Where(l => l.Level == Log.Level.Warning).Select(l => l.Text);

    public void Dispose() => Log.Sink = _previous;
}

/// <summary>A fresh in-memory preference store and the build's cipher for one test.</summary>
public abstract class PreferenceTestBase : IDisposable
{
    private readonly IPreferenceStore _previous = Preferences.Current;

    protected PreferenceTestBase()
    {
        Store = new MemoryPreferenceStore();
        Preferences.Current = Store;
        Encryption.Configure(null, null);
    }

    protected MemoryPreferenceStore Store { get; }

    public virtual void Dispose()
    {
        Encryption.Configure(null, null);
        Preferences.Current = _previous;
        GC.SuppressFinalize(this);
    }
}

/// <summary>Seeded byte-level damage for fault tests.</summary>
public static class Damage
{
    /// <summary>One random change: a byte flipped, replaced, inserted or removed.</summary>
    public static byte[] Mutate(byte[] original, Random random)
    {
        var bytes = new List<byte>(original);
        int position = random.Next(bytes.Count);
        switch (random.Next(4))
        {
            case 0:
                bytes[position] ^= (byte)(1 << random.Next(8));
                break;
            case 1:
                byte replacement;
                do replacement = (byte)random.Next(256); while (replacement == bytes[position]);
                bytes[position] = replacement;
                break;
            case 2:
                bytes.Insert(position, (byte)random.Next(256));
                break;
            default:
                bytes.RemoveAt(position);
                break;
        }
        return [.. bytes];
    }
}
