using System.Globalization;
using System.Text;

namespace Gridville.Engine.Platform;

/// <summary>
/// The log file in the data folder. Each run starts a new file and keeps the two before it
/// (name.1.log, name.2.log); a file that grows past the size cap is rotated the same way. Every file is
/// created exclusively and user-only, so a link planted at the name is removed, never written through.
/// </summary>
public sealed class LogFile : IDisposable
{
    /// <summary>Older files kept beside the current one.</summary>
    public const int KeptFiles = 2;
    public const long DefaultMaxBytes = 8L * 1024 * 1024;

    static readonly UTF8Encoding Utf8 = new(false);

    readonly string _path;
    readonly long _maxBytes;
    FileStream? _stream;
    long _written;
    readonly List<string> _notes = new();

    public string Path => _path;

    LogFile(string path, long maxBytes)
    {
        _path = System.IO.Path.GetFullPath(path);
        _maxBytes = Math.Max(1024, maxBytes);
    }

    /// <summary>Keeps the earlier files and opens a new one; throws when the folder cannot take it.</summary>
    public static LogFile Open(string path, long maxBytes = DefaultMaxBytes)
    {
        var file = new LogFile(path, maxBytes);
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(file._path)!);
        file.Rotate();
        return file;
    }

    /// <summary>What the opening found and did (a link removed); written as the file's first lines by the caller.</summary>
    public IReadOnlyList<string> Notes => _notes;

    /// <summary>name.N.log for the N-th older file.</summary>
    public static string OlderName(string path, int n)
    {
        string dir = System.IO.Path.GetDirectoryName(path)!;
        string stem = System.IO.Path.GetFileNameWithoutExtension(path);
        string ext = System.IO.Path.GetExtension(path);
        return System.IO.Path.Combine(dir, stem + "." + n.ToString(CultureInfo.InvariantCulture) + ext);
    }

    public void WriteLine(string line)
    {
        if (_stream == null) return;
        byte[] bytes = Utf8.GetBytes(line + "\n");
        _stream.Write(bytes);
        _stream.Flush();
        _written += bytes.Length;
        if (_written >= _maxBytes) Rotate();
    }

    void Rotate()
    {
        _stream?.Dispose();
        _stream = null;
        // A link is removed as a link: its target is never opened, moved or truncated.
        if (SafeFile.LinkTarget(_path) is { } target)
        {
            File.Delete(_path);
            _notes.Add($"The log {_path} was a link to {target}; removed, {target} left untouched");
        }
        for (int n = KeptFiles; n >= 1; n--)
        {
            string from = n == 1 ? _path : OlderName(_path, n - 1);
            string to = OlderName(_path, n);
            if (!File.Exists(from) && SafeFile.LinkTarget(from) == null) continue;
            // rename() over the older name: a link standing there is replaced, not followed.
            File.Move(from, to, overwrite: true);
        }
        _stream = SafeFile.CreateNew(_path);
        _written = 0;
    }

    public void Dispose()
    {
        try { _stream?.Dispose(); } catch (IOException) { }
        _stream = null;
    }
}
