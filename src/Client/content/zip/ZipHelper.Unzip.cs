using System;
using System.IO;
using ICSharpCode.SharpZipLib.Zip;
using Kitbay;

namespace Common.Utils;

public static partial class ZipHelper
{
    public static bool UnzipFile(long totalsize, string? filePathName, string? outputPath, string? password, ZipCallback? unzipCallback)
    {
        if (string.IsNullOrEmpty(filePathName) || string.IsNullOrEmpty(outputPath))
        {
            unzipCallback?.onFinished?.Invoke(false, outputPath ?? "");
            return false;
        }

        Stream input;
        try
        {
            input = File.OpenRead(filePathName);
        }
        catch (Exception e)
        {
            PlatformLog.Error("[ZipHelper.UnzipFile]: " + e);
            unzipCallback?.onFinished?.Invoke(false, outputPath);
            return false;
        }

        return UnzipFile(totalsize, input, outputPath, password, unzipCallback);
    }

    public static bool UnzipFile(long totalsize, byte[]? fileBytes, string? outputPath, string? password, ZipCallback? unzipCallback)
    {
        if (fileBytes == null || string.IsNullOrEmpty(outputPath))
        {
            unzipCallback?.onFinished?.Invoke(false, outputPath ?? "");
            return false;
        }

        return UnzipFile(totalsize, new MemoryStream(fileBytes, false), outputPath, password, unzipCallback);
    }

    /// <summary>
    /// Unpacks every entry below <paramref name="outputPath"/>; an entry that would land outside it fails the job.
    /// Clearing <see cref="ZipCallback.threadAlive"/> stops before the next entry or 1 KiB chunk and reports false.
    /// The stream is closed at the end.
    /// </summary>
    public static bool UnzipFile(long totalsize, Stream? inputStream, string? outputPath, string? password, ZipCallback? unzipCallback)
    {
        if (inputStream == null || string.IsNullOrEmpty(outputPath))
        {
            inputStream?.Dispose();
            unzipCallback?.onFinished?.Invoke(false, outputPath ?? "");
            return false;
        }

        bool Alive() => unzipCallback == null || unzipCallback.threadAlive;
        var result = false;
        try
        {
            Directory.CreateDirectory(outputPath);
            using var zip = new ZipInputStream(inputStream);
            if (!string.IsNullOrEmpty(password))
            {
                zip.Password = password;
            }

            var buffer = new byte[UnpackChunk];
            ZipEntry? entry;
            while (Alive() && (entry = zip.GetNextEntry()) != null)
            {
                if (string.IsNullOrEmpty(entry.Name) || (unzipCallback?.onPreOne != null && !unzipCallback.onPreOne(entry)))
                {
                    continue;
                }

                var target = Engine.PathConfinement.Confine(outputPath, entry.Name)
                    ?? throw new InvalidDataException($"The entry \"{entry.Name}\" would land outside {outputPath}.");
                if (entry.IsDirectory)
                {
                    Directory.CreateDirectory(target);
                    continue;
                }

                Directory.CreateDirectory(Path.GetDirectoryName(target)!);
                using var output = File.Create(target);
                while (Alive())
                {
                    var read = zip.Read(buffer, 0, buffer.Length);
                    if (read <= 0)
                    {
                        unzipCallback?.onPostOne?.Invoke(entry);
                        break;
                    }

                    output.Write(buffer, 0, read);
                    if (unzipCallback != null)
                    {
                        unzipCallback.hasSize += read;
                        if (totalsize > 0)
                        {
                            unzipCallback.progress = (float)unzipCallback.hasSize / totalsize;
                        }
                    }
                }
            }

            result = Alive();
        }
        catch (Exception e)
        {
            PlatformLog.Error("[ZipHelper.UnzipFile]: " + e);
            result = false;
        }
        finally
        {
            inputStream.Dispose();
        }

        unzipCallback?.onFinished?.Invoke(result, outputPath);
        return result;
    }
}
