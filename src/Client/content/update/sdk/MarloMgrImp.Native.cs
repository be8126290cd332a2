using System;
using System.Globalization;
using WendroMobile;
using static WendroMobile.WendroMobileVersionCallBack;

namespace Nimbra.Marlo;

// The native version manager's callbacks, delivered while it is polled; after a stop they change nothing.
public sealed partial class MarloMgrImp
{
    private const uint Mebibyte = 1048576;

    public byte OnGetNewVersionInfo(VERSIONINFO info)
    {
        if (mShouldStop || updateVariables == null)
        {
            return 1;
        }

        var flags = updateVariables;
        flags.bGetVersion = true;
        var version = info.newAppVersion;
        var text = string.Format(CultureInfo.InvariantCulture, "{0}.{1}.{2}.{3}", version.programmeVersion.MajorVersion_Number,
            version.programmeVersion.MinorVersion_Number, version.programmeVersion.Revision_Number, version.dataVersion.DataVersion);
        flags.newVerInfo.isForce = info.isForcedUpdating != 0;
        flags.newVerInfo.needDownloadSize = info.needDownloadSize;
        flags.newVerInfo.updateType = mCurrentUpdateType;
        flags.newVerInfo.versionStr = text;
        if (info.isNeedUpdating != 0)
        {
            flags.newVerInfo.isCurrentNewest = false;
            mNewVersionStr = text;
        }
        else
        {
            flags.newVerInfo.isCurrentNewest = true;
        }

        return 1;
    }

    public void OnProgress(VERSIONSTAGE curVersionStage, ulong totalSize, ulong nowSize)
    {
        if (mShouldStop)
        {
            return;
        }

        var newStage = curVersionStage != mCurVersionStage;
        if (newStage)
        {
            speedCounter.StopSpeedCounter();
        }

        var text = mUpdateInfoString.GetUpdateInfoString(curVersionStage, mCurrentUpdateType, out var downloading);
        if (totalSize != 0 && nowSize <= totalSize)
        {
            if (downloading)
            {
                text += " " + SizeText(totalSize, nowSize);
                if (newStage)
                {
                    mCurVersionStage = curVersionStage;
                    speedCounter.SetSize(unchecked((uint)nowSize));
                    speedCounter.StartSpeedCounter();
                }

                speedCounter.SetSize(unchecked((uint)nowSize));
            }
            else if (newStage)
            {
                mCurVersionStage = curVersionStage;
            }
        }

        // The host takes 32-bit sizes: cut to their low bits, a download past 4 GiB showed a share done past the
        // whole, or one that fell back. Both are scaled down alike instead, which keeps the share.
        // With no total (a server that gave no length), or past the one given, there is no share to keep: the size
        // done stays at the largest one the host takes, where its low bits ran back to nothing at every 4 GiB.
        var shift = Math.Max(0, 32 - System.Numerics.BitOperations.LeadingZeroCount(totalSize));
        var now = (uint)Math.Min(nowSize >> shift, uint.MaxValue);
        mCallBack?.OnUpdateProgressInfo(curVersionStage, text, now, unchecked((uint)(totalSize >> shift)), downloading);
    }

    public void OnError(VERSIONSTAGE curVersionStage, uint errorCode)
    {
        if (!mShouldStop && updateVariables != null)
        {
            updateVariables.uErr = errorCode;
        }
    }

    public void OnSuccess()
    {
        if (!mShouldStop && updateVariables != null)
        {
            updateVariables.bSuccess = true;
        }
    }

    public void SaveConfig(uint bufferSize, IntPtr configBuffer)
    {
    }

    public byte OnNoticeInstallApk(string path)
    {
        if (!mShouldStop && updateVariables != null)
        {
            updateVariables.bNoticeInstall = true;
            updateVariables.ApkPath = path;
        }

        return 1;
    }

    public byte OnActionMsg(string msg)
    {
        if (mShouldStop)
        {
            return 1;
        }

        if (msg == FirstExtractSuccess)
        {
            mNeedFirstExtract = false;
            mCallBack?.OnNoticeFirstExtractSuccess();
        }
        else if (updateVariables != null)
        {
            updateVariables.newVerInfo.userDefineStr = msg;
        }

        return 1;
    }

    /// <summary>"[now/total]" in MB with two decimals from one MiB of total up, else in KB.</summary>
    public static string SizeText(ulong totalSize, ulong nowSize)
        => totalSize >= Mebibyte
            ? string.Format(CultureInfo.InvariantCulture, "[{0:F2}MB/{1:F2}MB]", (float)nowSize / Mebibyte, (float)totalSize / Mebibyte)
            : string.Format(CultureInfo.InvariantCulture, "[{0:F2}KB/{1:F2}KB]", (float)nowSize / 1024, (float)totalSize / 1024);
}
