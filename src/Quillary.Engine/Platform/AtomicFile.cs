namespace Quillary.Engine.Platform;

/// <summary>
/// Whole-file writes that never leave a torn file: the bytes go to a temporary file in the same
/// folder, are flushed to disk, and the temporary file is then renamed over the target. A crash
/// at any point leaves either the old file or the new one.
/// </summary>
public static class AtomicFile
{
    private const string TempSuffix = ".tmp";

    private static readonly AsyncLocal<Func<string, bool>?> FailingRenames = new();

    /// <summary>Writes <paramref name="bytes"/> to <paramref name="path"/>, creating its folder when missing.</summary>
    /// <exception cref="IOException">The file could not be written; the previous file, if any, is untouched.</exception>
    /// <exception cref="UnauthorizedAccessException">The folder or file may not be written.</exception>
    public static void WriteAllBytes(string path, ReadOnlySpan<byte> bytes)
    {
        string target = Path.GetFullPath(path);
        string folder = Path.GetDirectoryName(target) ?? throw new IOException($"'{path}' has no folder.");
        Directory.CreateDirectory(folder);

        string temp = Path.Combine(folder, TempPrefix(target) + Path.GetRandomFileName() + TempSuffix);
        try
        {
            using (var stream = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None, 4096, FileOptions.None))
            {
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }
            Rename(temp, target);
        }
        catch
        {
            TryDelete(temp);
            throw;
        }
    }

    /// <summary>Like <see cref="WriteAllBytes"/>, but reports failure with a warning and false instead of throwing.</summary>
    public static bool TryWriteAllBytes(string path, ReadOnlySpan<byte> bytes)
    {
        try
        {
            WriteAllBytes(path, bytes);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            Log.Warning($"Could not write '{path}': {e.Message}");
            return false;
        }
    }

    /// <summary>
    /// Removes temporary files that a write to <paramref name="path"/> left behind when the process
    /// was killed before its rename. Errors are ignored.
    /// </summary>
    public static void DeleteStaleTemporaries(string path)
    {
        try
        {
            string target = Path.GetFullPath(path);
            string? folder = Path.GetDirectoryName(target);
            if (folder is null || !Directory.Exists(folder)) return;
            foreach (string stale in Directory.EnumerateFiles(folder, TempPrefix(target) + "*" + TempSuffix))
            {
                TryDelete(stale);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            // Nothing to do: a stale temporary file is harmless.
        }
    }

    /// <summary>True for a temporary file name that <see cref="WriteAllBytes"/> creates.</summary>
    public static bool IsTemporaryName(string fileName) => fileName.StartsWith('.') && fileName.EndsWith(TempSuffix, StringComparison.Ordinal);

    /// <summary>
    /// Test seam: until the returned scope is disposed, renames onto a target for which
    /// <paramref name="target"/> answers true fail with an <see cref="IOException"/>, the way a
    /// process killed between the flush and the rename leaves things. Scoped to the calling flow.
    /// </summary>
    internal static IDisposable FailRenames(Func<string, bool>? target = null)
    {
        Func<string, bool>? previous = FailingRenames.Value;
        FailingRenames.Value = target ?? (_ => true);
        return new Scope(() => FailingRenames.Value = previous);
    }

    private static void Rename(string temp, string target)
    {
        Func<string, bool>? failing = FailingRenames.Value;
        if (failing is not null && failing(target))
        {
            throw new IOException($"Simulated failure renaming onto '{target}'.");
        }
        File.Move(temp, target, overwrite: true);
    }

    private static string TempPrefix(string target) => "." + Path.GetFileName(target) + ".";

    private static void TryDelete(string file)
    {
        try
        {
            File.Delete(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Left behind; DeleteStaleTemporaries clears it later.
        }
    }

    private sealed class Scope(Action onDispose) : IDisposable
    {
        private Action? _onDispose = onDispose;

        public void Dispose()
        {
            _onDispose?.Invoke();
            _onDispose = null;
        }
    }
}
