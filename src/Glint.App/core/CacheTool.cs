using Glint.Engine;
using Glint.App.Net;
using HttpClient = Glint.App.Net.HttpClient;

namespace Glint.App.Core;

/// <summary>
/// Maps a URL or file name to a file in the data folder: the MD5 of the name plus its extension. Holds the
/// downloaded images (kept for good) and the files of the saved records.
/// </summary>
public static class CacheTool
{
    /// <summary>The local path of <paramref name="url"/>.</summary>
    public static string ConvertFilePath(string url) =>
        Application.persistentDataPath + "/" + Utlis.MD5(url) + Extension(url);

    /// <summary>
    /// The text from the last "." when it is at most five characters (dot included). An extension that could
    /// name another folder ("/" or other characters no file name takes) is dropped.
    /// </summary>
    internal static string Extension(string url)
    {
        int dot = url.LastIndexOf('.');
        if (dot < 0 || url.Length - dot > 5) return "";
        var ext = url[dot..];
        if (ext == "." || ext.IndexOfAny(Path.GetInvalidFileNameChars()) >= 0 || ext.Contains('\\') || ext.Contains(".."))
            return "";
        return ext;
    }

    /// <summary>Writes the bytes in place of any earlier file, atomically.</summary>
    public static void SaveFile(string url, byte[] bytes) => AtomicFile.WriteAllBytes(ConvertFilePath(url), bytes);

    /// <summary>Calls back (false, bytes) when the file exists, (true, null) when not; nothing for "".</summary>
    public static void LoadLocalFileData(string url, Action<bool, byte[]?> cb)
    {
        if (string.IsNullOrEmpty(url)) return;
        var path = ConvertFilePath(url);
        byte[]? bytes = null;
        try
        {
            if (File.Exists(path)) bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning($"cached file {Path.GetFileName(path)} is unreadable and was ignored ({e.Message})");
        }
        if (bytes is null) cb(true, null);
        else cb(false, bytes);
    }

    /// <summary>
    /// A local path for a remote file: at once when cached, else after downloading it and saving it (on the
    /// thread pool: the flush takes milliseconds), back on the frame loop. The callback gets (true, path) when
    /// the download or the save failed; the path then names no file.
    /// </summary>
    public static void LoadFile(string url, Action<bool, string> cb)
    {
        if (string.IsNullOrEmpty(url)) return;
        var path = ConvertFilePath(url);
        if (File.Exists(path))
        {
            cb(false, path);
            return;
        }
        new HttpClient().DownloadFile(url, (error, bytes) =>
        {
            if (error || bytes is null)
            {
                cb(true, path);
                return;
            }
            var loop = World.Current?.Context;
            _ = Task.Run(() =>
            {
                string? problem = null;
                try { AtomicFile.WriteAllBytes(path, bytes); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { problem = e.Message; }
                void Done()
                {
                    if (problem is not null) Debug.LogWarning($"cached file {Path.GetFileName(path)} could not be saved ({problem})");
                    cb(problem is not null, path);
                }
                if (loop is null) Done();
                else loop.Post(_ => Done(), null);
            });
        });
    }
}
