using System.Security.Cryptography;
using Quillary.Engine;
using Quillary.Engine.Hosting;
using Quillary.Engine.Platform;

namespace Quillary.Save;

/// <summary>
/// The binary record store: one file per record in the folder "save" of the persistent data
/// folder, written atomically. The payload is MS-NRBF (<see cref="NrbfRecordWriter"/>), followed
/// by a 40-byte trailer (the bytes "QLRYSUM1" and the SHA-256 of the payload) so a damaged file is
/// told from a sound one; a file without the trailer (written before it existed) is read as a bare
/// payload. A file that cannot be used (truncated, damaged, foreign, another record type) is
/// deleted and reads as no record.
/// </summary>
public static class LocalSave_Binary
{
    /// <summary>Files larger than this are not records of this game.</summary>
    public const int MaxFileBytes = 8 * 1024 * 1024;

    private const int HashBytes = 32;
    private static readonly byte[] TrailerMagic = "QLRYSUM1"u8.ToArray();
    private static int TrailerBytes => TrailerMagic.Length + HashBytes;

    /// <summary>The folder of the record files: the persistent data folder followed by "/save".</summary>
    public static string tile_path => Path.Combine(Application.PersistentDataPath, "save");

    /// <summary>Writes <paramref name="data"/> to the file <paramref name="fileName"/>; false (with a warning) when it could not be written.</summary>
    public static bool Save<T>(T data, string fileName) where T : class, IBinaryRecord<T>
    {
        ArgumentNullException.ThrowIfNull(data);
        return SaveRecord(data.ToRecord(), fileName);
    }

    /// <summary>The record of type <typeparamref name="T"/> in <paramref name="fileName"/>, or null; an unusable file is deleted.</summary>
    public static T? Load<T>(string fileName) where T : class, IBinaryRecord<T>
    {
        RecordObject? record = LoadRecord(fileName, T.RecordName);
        if (record is null) return null;
        try
        {
            return T.FromRecord(record);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Discard(PathOf(fileName)!, $"its {T.RecordName} is unusable: {e.Message}");
            return null;
        }
    }

    /// <summary>Deletes every file of the save folder.</summary>
    public static void Clear()
    {
        try
        {
            if (!Directory.Exists(tile_path)) return;
            foreach (string file in Directory.EnumerateFiles(tile_path))
            {
                File.Delete(file);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"The save folder '{tile_path}' could not be emptied: {e.Message}");
        }
    }

    /// <summary>Writes any record graph to <paramref name="fileName"/>.</summary>
    public static bool SaveRecord(RecordObject record, string fileName)
    {
        string? path = PathOf(fileName);
        if (path is null) return false;
        byte[] payload = NrbfRecordWriter.Write(record);
        byte[] file = new byte[payload.Length + TrailerBytes];
        payload.CopyTo(file, 0);
        TrailerMagic.CopyTo(file, payload.Length);
        SHA256.HashData(payload, file.AsSpan(payload.Length + TrailerMagic.Length));
        return AtomicFile.TryWriteAllBytes(path, file);
    }

    /// <summary>The graph in <paramref name="fileName"/> when its root class is <paramref name="typeName"/>, or null; an unusable file is deleted.</summary>
    public static RecordObject? LoadRecord(string fileName, string typeName)
    {
        string? path = PathOf(fileName);
        if (path is null) return null;

        byte[] bytes;
        try
        {
            Directory.CreateDirectory(tile_path);
            var info = new FileInfo(path);
            if (!info.Exists) return null;
            if (info.Length > MaxFileBytes)
            {
                Discard(path, $"it is {info.Length} bytes long");
                return null;
            }
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The file may be sound; only content that is known to be bad is deleted.
            Log.Warning($"Save file '{path}' could not be read: {e.Message}");
            return null;
        }

        RecordObject record;
        try
        {
            record = Decode(bytes);
        }
        catch (RecordFormatException e)
        {
            Discard(path, e.Message);
            return null;
        }
        if (!string.Equals(record.TypeName, typeName, StringComparison.Ordinal))
        {
            Discard(path, $"it holds '{record.TypeName}', not '{typeName}'");
            return null;
        }
        return record;
    }

    /// <summary>The graph of a record file's bytes: the trailer's checksum verified when there is one, then the payload decoded.</summary>
    /// <exception cref="RecordFormatException">The bytes are no sound record file.</exception>
    internal static RecordObject Decode(byte[] bytes)
    {
        ReadOnlyMemory<byte> payload = bytes;
        if (bytes.Length >= TrailerBytes && bytes.AsSpan(bytes.Length - TrailerBytes, TrailerMagic.Length).SequenceEqual(TrailerMagic))
        {
            payload = bytes.AsMemory(0, bytes.Length - TrailerBytes);
            Span<byte> hash = stackalloc byte[HashBytes];
            SHA256.HashData(payload.Span, hash);
            if (!hash.SequenceEqual(bytes.AsSpan(bytes.Length - HashBytes))) throw new RecordFormatException("its checksum does not match");
        }
        return NrbfRecordReader.Read(payload);
    }

    /// <summary>The file's path in the save folder; null (with a warning) for a name that is no plain file name.</summary>
    private static string? PathOf(string fileName)
    {
        if (string.IsNullOrWhiteSpace(fileName) || fileName is "." or ".." || fileName.Length > 200
            || fileName.IndexOfAny(Path.GetInvalidFileNameChars()) >= 0 || fileName.Contains('/') || fileName.Contains('\\')
            || Path.IsPathRooted(fileName))
        {
            Log.Warning($"'{fileName}' is not a save file name.");
            return null;
        }
        return Path.Combine(tile_path, fileName);
    }

    private static void Discard(string path, string reason)
    {
        Log.Warning($"Save file '{path}' is unusable ({reason}); deleted.");
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Save file '{path}' could not be deleted: {e.Message}");
        }
    }
}
