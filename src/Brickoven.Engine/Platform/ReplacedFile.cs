namespace Brickoven.Engine.Platform;

/// <summary>
/// Writes a small file the game keeps (the consent answer, the settings) so that a reader sees either
/// the old content or the new, never half of it: the bytes go into a new temporary file beside it, are
/// flushed to the disk, and the temporary file is moved over the old one. The temporary file is made
/// new: whatever already has its name (a file left by a run that was stopped, or a link planted there)
/// is removed, never written through. Moving over a link replaces the link, not what it points at.
/// </summary>
public static class ReplacedFile
{
    /// <summary>Creates the folder when it is missing. Throws <see cref="IOException"/> or <see cref="UnauthorizedAccessException"/> when it cannot write.</summary>
    public static void Write(string path, ReadOnlySpan<byte> bytes)
    {
        var folder = Path.GetDirectoryName(path);
        if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
        var temporary = path + ".tmp";
        using (var stream = CreateNew(temporary))
        {
            stream.Write(bytes);
            stream.Flush(flushToDisk: true);
        }
        File.Move(temporary, path, overwrite: true);
    }

    private static FileStream CreateNew(string path)
    {
        try
        {
            return new FileStream(path, FileMode.CreateNew, FileAccess.Write, FileShare.None);
        }
        catch (IOException) when (File.Exists(path) || new FileInfo(path).LinkTarget != null)
        {
            // Deleting a link removes the link itself and leaves its target alone.
            File.Delete(path);
            return new FileStream(path, FileMode.CreateNew, FileAccess.Write, FileShare.None);
        }
    }
}
