namespace Engine;

/// <summary>
/// Claims a data folder for one program at a time: a lock file held open without sharing. The
/// system drops the claim when the program ends in any way, a kill included, so a stale lock file
/// never keeps the player out.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    public const string FileName = "trainrun.lock";

    private readonly FileStream _file;

    private DataFolderLock(FileStream file) => _file = file;

    /// <summary>
    /// Takes the folder's lock; null (and the reason in <paramref name="problem"/>) when another
    /// program holds it or the lock file cannot be made.
    /// </summary>
    public static DataFolderLock? TryTake(string folder, out string? problem)
    {
        var path = Path.Combine(Path.GetFullPath(folder), FileName);
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            var file = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            problem = null;
            return new DataFolderLock(file);
        }
        catch (IOException) when (File.Exists(path))
        {
            problem = $"Another TrainRun is already using the data folder '{Path.GetDirectoryName(path)}' (it holds '{path}'). "
                + "Close that one first, or give this one its own folder with --data-dir DIR.";
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = $"The data folder lock '{path}' cannot be made: {e.Message}";
            return null;
        }
    }

    public void Dispose() => _file.Dispose();
}
