using System;
using System.Collections;
using System.Runtime.CompilerServices;
using Engine;
using Engine.Rendering;
using Engine.UI;

/// <summary>
/// Shows the phone's back or front camera in a panel, switches between them, pauses and resumes, and takes a
/// square snapshot from the middle of the picture as a preview. The permission is asked on the first open.
/// </summary>
[Orvella.Lua.LuaPublished]
public class CallCamera : SceneBehaviour
{
    public const string NoCamera = "你的设备没有摄像头！！！";
    public const string NotOpened = "CallCamera.ChangeCamera: no camera is open yet; open one with OpenCamera first";

    private static WebCamTexture? mWebcamTexBack;
    private static WebCamTexture? mWebcamTexFront;

    static CallCamera() => EngineStatics.Register(static () => mWebcamTexBack = mWebcamTexFront = null);

    private int back = -1;
    private int front = -1;
    private int current = -1;

    // The texture this panel put in the shared slot last; another panel's open replaces it there.
    private WebCamTexture? opened;
    public RawImage? rawImg_CamTexture { get; set; }
    public Button? btn_Photo { get; set; }
    public Button? btn_Change { get; set; }
    public Image? img_Preview { get; set; }
    public Text? txtInfos { get; set; }
    public Text? txtInfos2 { get; set; }
    public bool isCameraOpen { get; set; }
    public int width { get; set; }
    public int height { get; set; }
    public int framePercent { get; set; } = 20;
    private Routine? c;

    // Counts what the scripts do to the picture (open, switch, close, pause, play): a snapshot that waits for the
    // frame gives the picture back running only when nothing was done to it meanwhile.
    private int pictureChanges;
    private readonly System.Collections.Generic.List<Routine> waiting = new();

    // The last snapshot this panel put in its preview.
    private Texture2D? snapshot;

    public int Back => back;
    public int Front => front;
    public int Current => current;
    public static WebCamTexture? BackTexture => mWebcamTexBack;
    public static WebCamTexture? FrontTexture => mWebcamTexFront;

    // The open runs on as this component's task after the discovery switched the component off.
    public void OpenCamera(bool isBackCamera, Action? onCallBack)
    {
        var began = new StrongBox<bool>();
        c = StartRoutine(InitAndOpenCamera(isBackCamera, onCallBack, began));
        waiting.RemoveAll(static r => r.IsDone);
        if (!c.IsDone) waiting.Add(c);
        // A panel that is hidden or gone starts no task (the task runs to its first wait inside the start): the
        // open ends here, and its caller still hears of it.
        if (!began.Value) onCallBack?.Invoke();
    }

    // The caller hears the end of the open however it ends: a camera shown, none found, or the task stopped
    // with its panel (hidden or destroyed while the phone asked for the camera), which opens nothing.
    private IEnumerator InitAndOpenCamera(bool isBackCamera, Action? onCallBack, StrongBox<bool> began)
    {
        began.Value = true;
        bool told = false;
        try
        {
            yield return ApplyCamera();
            if (isBackCamera) OpenBackCam();
            else OpenFrontCam();
            told = true;
            onCallBack?.Invoke();
        }
        finally
        {
            if (!told) onCallBack?.Invoke();
        }
    }

    private IEnumerator ApplyCamera()
    {
        if (!Permissions.HasUserAuthorization(UserAuthorization.WebCam))
        {
            yield return Permissions.RequestUserAuthorization(UserAuthorization.WebCam);
        }
        if (Permissions.HasUserAuthorization(UserAuthorization.WebCam))
        {
            var devices = WebCams.devices;
            // The list is found again on each open, and may have changed since (a camera unplugged, or plugged in
            // again in another order): both cameras are found anew. Kept as they were, an open of the front camera
            // stopped the back one for a device no longer there, and the back open showed the front camera that had
            // come to stand in the back one's place.
            back = -1;
            front = -1;
            if (devices.Length == 0)
            {
                TDebug.logError(NoCamera);
                Enabled = false;
                yield break;
            }
            if (devices.Length == 1)
            {
                back = 0;
                // A discovery run again (the camera opened once more) replaces the texture the last open played:
                // that one is stopped first, or the one camera would stay taken by a picture nothing shows.
                mWebcamTexBack?.Stop();
                mWebcamTexBack = new WebCamTexture(devices[0].name, 1600, 1200, framePercent);
            }
            else
            {
                for (int i = 0; i < devices.Length; i++)
                {
                    if (devices[i].isFrontFacing) front = i;
                    else if (back == -1) back = i;
                }
                if (front == -1) front = back + 1;
                // Every camera faces the user (a laptop's, a desk camera's): the last is the front one, so the first
                // stands for the back. Left at none, the back open said the device had no camera, and a switch from
                // the front one went nowhere.
                if (back == -1) back = 0;
            }
        }
        else
        {
            // The cameras found while the permission stood are not opened once it is taken back: the open finds none.
            back = front = -1;
        }
        Enabled = false;
    }

    private void OpenBackCam()
    {
        if (!Exists(back))
        {
            TDebug.logError(NoCamera);
            return;
        }
        current = back;
        // Paused counts too (a snapshot holds the picture still): the camera left behind lets go of its device.
        if (mWebcamTexFront is { isStopped: false }) mWebcamTexFront.Stop();
        Replace(ref mWebcamTexBack, current);
    }

    private void OpenFrontCam()
    {
        if (front == -1)
        {
            OpenBackCam();
            return;
        }
        // A camera gone since the last open leaves the picture as it is, said as for no camera.
        if (!Exists(front))
        {
            TDebug.logError(NoCamera);
            return;
        }
        current = front;
        if (mWebcamTexBack is { isStopped: false }) mWebcamTexBack.Stop();
        Replace(ref mWebcamTexFront, front);
    }

    private static bool Exists(int index) => index >= 0 && index < WebCams.devices.Length;

    // A replaced camera texture is stopped first, so an old one never keeps the device.
    private void Replace(ref WebCamTexture? slot, int index)
    {
        var devices = WebCams.devices;
        if (index < 0 || index >= devices.Length) return;
        pictureChanges++;
        slot?.Stop();
        slot = new WebCamTexture(devices[index].name, 1600, 1200, framePercent);
        slot.Play();
        opened = slot;
        if (rawImg_CamTexture is not null) rawImg_CamTexture.Texture = slot;
    }

    public void CloseCamera()
    {
        // Closed while its open still waits for the phone's answer, the panel opens nothing once the answer comes
        // (its caller hears the open is over): the picture would otherwise start in a panel its script had closed.
        // Every open still waiting goes: a script that opened twice before the answer (a double tap) and then
        // closed would otherwise see the earlier open start the picture after all.
        c = null;
        pictureChanges++;
        var pending = waiting.ToArray();
        waiting.Clear();
        foreach (var open in pending)
        {
            if (!open.IsDone) open.Stop();
        }

        // The camera textures are shared by every panel: a panel that opened none, or whose picture another panel
        // has replaced since, has nothing of its own to close, and closing would freeze the other panel's picture.
        if (OwnTexture() is not { } tex) return;
        if (rawImg_CamTexture is not null && !ReferenceEquals(rawImg_CamTexture.Texture, tex)) return;
        tex.Pause();
        if (rawImg_CamTexture is not null) rawImg_CamTexture.Texture = null;
    }

    // As with closing, a panel that never opened a camera, or whose camera another panel has opened since, has none
    // of its own: the shared texture is another panel's, and pausing it froze that panel's picture (playing it would
    // run a camera with nothing showing it).
    public void PauseCamera()
    {
        pictureChanges++;
        OwnTexture()?.Pause();
    }

    public void ContinueCamera()
    {
        pictureChanges++;
        OwnTexture()?.Play();
    }

    // Known by the texture itself, still in its slot, not by the camera's place in the list: an open that found no
    // camera since (the permission taken back, every camera unplugged) let go of the places, and the picture still
    // running was then no one's to close.
    private WebCamTexture? OwnTexture()
        => opened is not null && (ReferenceEquals(mWebcamTexBack, opened) || ReferenceEquals(mWebcamTexFront, opened)) ? opened : null;

    public void ChangeCamera()
    {
        // Nothing open has nothing to switch from: the back open it fell to said the device had no camera, on a
        // device with cameras.
        if (current == -1 && WebCams.devices.Length > 0)
        {
            TDebug.logError(NotOpened);
            return;
        }
        int before = current;
        if (current == back) OpenFrontCam();
        else OpenBackCam();
        // Each switch from one camera to the other mirrors the picture once more. A phone with one camera (the
        // front falls back to the back) or a panel that showed none switches nothing: its picture stays as opened.
        if (before != -1 && current != before && rawImg_CamTexture is not null) rawImg_CamTexture.Transform.Rotate(new Vector3(0f, 180f, 0f));
    }

    // The picture this panel opened while it runs, known as closing knows it: after an open that found no camera the
    // places are let go, and by them this answered the other slot, empty or stopped, for the picture still shown.
    public WebCamTexture? GetCurrent_WebCamTexture() => OwnTexture() ?? (current == back ? mWebcamTexBack : mWebcamTexFront);

    public IEnumerator GetTexture()
    {
        var tex = OwnTexture();
        if (tex is null) yield break;
        // A camera that was closed, paused, or stopped because the other one opened since, stays so: only a
        // picture that was running is held still for the snapshot and then runs on.
        bool wasPlaying = tex.isPlaying;
        tex.Pause();
        int changes = pictureChanges;
        // However the task ends (stopped with its panel, or failing), a running camera runs on, unless it was closed,
        // paused or switched meanwhile: not while the other camera, opened by any panel since, plays.
        try
        {
            yield return WaitEndOfFrame.Instance;
            if (img_Preview?.Transform.Parent is { } parent) parent.EulerAngles = new Vector3(0f, 0f, -tex.videoRotationAngle);
            int side = Math.Min(tex.width, tex.height);
            int ox = (tex.width - side) / 2, oy = (tex.height - side) / 2;
            var shot = new Texture2D(side, side, TextureFormat.ARGB32, false);
            shot.SetPixels32(tex.GetPixels32(ox, oy, side, side));
            shot.Apply();
            if (img_Preview is not null)
            {
                // The snapshot the preview showed until now goes with it: each one holds a texture on the device, and
                // a panel that snapshots again and again kept every one it had ever taken.
                if (snapshot is { } before && Shows(img_Preview, before)) Destroy(before);
                else PreviewSnapshot.Replaced(img_Preview);
                img_Preview.Sprite = new Sprite(shot, new Rect(0, 0, side, side)) { Pivot = Vector2.Zero };
                snapshot = shot;
            }
            else
            {
                Destroy(shot);
            }
        }
        finally
        {
            var other = ReferenceEquals(tex, mWebcamTexBack) ? mWebcamTexFront : mWebcamTexBack;
            if (wasPlaying && changes == pictureChanges && !tex.isStopped && other is not { isPlaying: true } && ReferenceEquals(OwnTexture(), tex)) tex.Play();
        }
    }

    public void OnBtn_Change() => ChangeCamera();

    public void OnBtn_Photo()
    {
    }

    private void OnDestroy()
    {
        StopAllRoutines();
        CloseCamera();
        LetGoOfSnapshot();
    }

    // The last snapshot is this panel's texture on the device while its preview shows it: it goes with the panel,
    // or, where the preview stays after it, with the preview. One a script has taken out of the preview is the
    // script's, as when a snapshot replaces it.
    private void LetGoOfSnapshot()
    {
        if (snapshot is not { IsDestroyed: false } shot) return;
        snapshot = null;
        if (!Shows(img_Preview, shot)) return;
        if (ObjectLifetime.IsGoing(img_Preview)) Destroy(shot);
        else img_Preview!.SceneObject.AddComponent<PreviewSnapshot>().Hold(img_Preview, shot);
    }

    internal static bool Shows(Image? preview, Texture2D shot) => preview?.Sprite?.Texture is Texture2D shown && ReferenceEquals(shown, shot);
}
