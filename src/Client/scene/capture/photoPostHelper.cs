using System;
using System.Collections;
using System.Globalization;
using System.IO;
using System.Text;
using Engine;
using Engine.Rendering;

/// <summary>Posts a resized JPEG of a photo to the scripts' server as a multipart form; success is status 200 only.</summary>
[Orvella.Lua.LuaPublished]
public static class photoPostHelper
{
    public static string? postText { get; set; }

    static photoPostHelper() => EngineStatics.Register(static () => postText = null);

    public static void sendPhoto(string url, Texture2D texture2d, string fileName, int width, int height, int quality, Action<bool>? onComplete) =>
        CoroutineCall.Call(UploadPhoto(url, texture2d, fileName, width, height, quality, onComplete));

    public static IEnumerator UploadPhoto(string url, Texture2D texture2d, string fileName, int width, int height, int quality, Action<bool>? onComplete)
    {
        var answered = false;
        void Report(bool ok)
        {
            answered = true;
            RoutineCallback.Run(onComplete, ok, "photo upload: its completion callback");
        }

        try
        {
            yield return WaitEndOfFrame.Instance;
            if (string.IsNullOrEmpty(url))
            {
                TDebug.logError("photo upload: no address to send the photo to");
                Report(false);
                yield break;
            }

            // The engine's request would read any other address as a file, and take a readable one for the server's
            // 200: the photo would go nowhere and count as sent.
            if (!Uri.TryCreate(url, UriKind.Absolute, out var address) || (address.Scheme != Uri.UriSchemeHttp && address.Scheme != Uri.UriSchemeHttps))
            {
                // Said with its credentials masked: a mistyped address still carries the token its query was given.
                TDebug.logError("photo upload: \"{0}\" is not an http or https address", Kitbay.SecretMasker.Apply(url));
                Report(false);
                yield break;
            }

            string boundary = "----OrvellaPhoto" + Guid.NewGuid().ToString("N");
            byte[] body;
            try
            {
                // A photo that cannot be prepared (no texture, an empty size, pixels no longer readable) is a failed
                // upload, reported as one: the script must not wait for an answer that never comes.
                if (texture2d is null) throw new ArgumentNullException(nameof(texture2d), "no photo texture");
                if (fileName is null) throw new ArgumentNullException(nameof(fileName), "no file name");
                // Said in the caller's terms: the resizer's own refusal names an operation and a parameter the
                // script never called.
                if (PictureSize.Fault(width, height) is { } size) throw new ArgumentException(size);
                var resized = TextureHelper.ChangeSize(texture2d, width, height, true);
                byte[] bytes;
                try
                {
                    bytes = TextureHelper.TextureToBytes(resized, 1, quality);
                }
                finally
                {
                    EngineObject.Destroy(resized);
                }

                body = Form(boundary, Time.FrameCount.ToString(CultureInfo.InvariantCulture), fileName, bytes);
            }
            catch (Exception e) when (e is ArgumentException or InvalidOperationException)
            {
                var why = Engine.Text.ParameterNote.Without(e);
                TDebug.logError("photo upload: the photo could not be prepared at {0}x{1}: {2}", width, height, why);
                Report(false);
                yield break;
            }
            using var request = WebRequest.Post(url, body, "multipart/form-data; boundary=" + boundary);
            // The answer is the server's to size: one without end would be held in memory whole, and kept as the
            // scripts' text. It is bounded as the scripts' other requests are.
            request.MaxResponseBytes = HttpHelper.MaxReplyBytes;
            yield return request.SendWebRequest();
            TDebug.logInfo("photo upload status {0}", request.ResponseCode);
            if (request.ResponseCode == 200 && request.Result == WebRequestResult.Success)
            {
                var text = request.Text;
                TDebug.logInfo(text);
                postText = text;
                Report(true);
            }
            else
            {
                if (request.Error is { } error) TDebug.logError("photo upload: {0}", error);
                Report(false);
            }
        }
        finally
        {
            // Stopped from outside before its answer (the object running it was destroyed): the script still hears
            // of the failure once. Its callback runs here inside the engine's teardown, so what it raises stays here.
            if (!answered && !App.IsQuitting)
            {
                TDebug.logError("photo upload: stopped before the server answered");
                try
                {
                    Report(false);
                }
                catch (Exception e)
                {
                    if (!Kitbay.PlatformLog.TryScriptError("photo upload: the completion callback failed", e))
                        TDebug.logError("photo upload: the completion callback failed: {0}", e.Message);
                }
            }
        }
    }

    // Two parts: the frame counter as text, then the JPEG as a file. The file name is escaped so that it can
    // neither end its quoted value nor start a header of its own.
    internal static byte[] Form(string boundary, string frameCount, string fileName, byte[] jpeg)
    {
        using var ms = new MemoryStream();
        void Text(string s)
        {
            var b = Encoding.UTF8.GetBytes(s);
            ms.Write(b, 0, b.Length);
        }
        Text("--" + boundary + "\r\nContent-Disposition: form-data; name=\"frameCount\"\r\nContent-Type: text/plain; charset=utf-8\r\n\r\n");
        Text(frameCount + "\r\n");
        Text("--" + boundary + "\r\nContent-Disposition: form-data; name=\"file\"; filename=\"" + Common.Utils.UploadHelper.EscapeName(fileName) +
            "\"\r\nContent-Type: multipart/form-data\r\n\r\n");
        ms.Write(jpeg, 0, jpeg.Length);
        Text("\r\n--" + boundary + "--\r\n");
        return ms.ToArray();
    }

    public static Texture2D LoadTexture2DByIO(string url) => NativeHelper.LoadTexture2DByIO(url);

    // The general whole read: it gives nothing for a pipe, socket or device, where this one waited for a writer and
    // the calling frame with it.
    public static byte[]? ReadFile(string path) => Common.Utils.FileIOHelper.ReadFile(path);
}
