using Glint.Contracts.Api;

namespace Glint.App.Net;

/// <summary>Picture uploads. Returns false, sending nothing, while there is no API client.</summary>
public static class FileRequests
{
    /// <summary>POST "upload" with the picture file; the callback gets the served URL ("" when the reply has none).</summary>
    public static bool UploadPicture(string path, Action<bool, int, string> cb)
    {
        if (Api.Client is not { } http) return false;
        http.UploadFile(FilePaths.Upload, FilePaths.FileField, path, (error, code, data) => cb(error, code, Api.Read<UploadReply>(data).Url));
        return true;
    }
}
