using System;
using System.Globalization;
using Engine;
using Engine.Gui;
using Engine.Rendering;

/// <summary>
/// Turns its object by the gyroscope within a fixed angle around its starting orientation, and draws a readout
/// of the sensor for tuning: its four readings, the factor as an editable number, and a button that steps the
/// reading that drives the turn.
/// </summary>
public class GyroCamera : SceneBehaviour
{
    public enum EGyroInputType
    {
        RotateRate = 0,
        RotateRateUniased = 1,
        UserAcceleration = 2,
    }

    public float m_gyro_max_x = 15f;
    public float m_gyro_max_y = 15f;
    public float m_gyro_max_z = 15f;
    public Vector3 m_gyro_input;
    public Vector3 m_cur_euler;
    public int m_upate_rate = 30;
    public EGyroInputType m_gyro_input_type = EGyroInputType.RotateRate;
    public float m_gyro_factor = 1f;
    public Vector3 m_camera_init_euler;
    public Transform? mTransform;

    // The factor as the field shows it: kept apart from the number so that a half-typed "1." stays on screen, and
    // the factor that text stands for, so that a factor set from elsewhere replaces it.
    private string? factorText;
    private float shownFactor;

    // The last input type outside the three that was logged.
    private EGyroInputType? saidUndefined;

    public Vector3 GyroInput { get => m_gyro_input; set => m_gyro_input = value; }
    public EGyroInputType GyroInputType { get => m_gyro_input_type; set => m_gyro_input_type = value; }
    public float GyroFactor { get => m_gyro_factor; set => m_gyro_factor = value; }
    public Vector3 CurEuler { get => m_cur_euler; set => m_cur_euler = value; }

    private void Start()
    {
        Input.Gyro.Enabled = true;
        mTransform = Transform;
        m_cur_euler = m_camera_init_euler = Signed(mTransform.LocalEulerAngles);
    }

    // Euler angles read back in [0, 360); the clamp works on signed angles so that a start of 0 allows -15.
    private static Vector3 Signed(Vector3 e) => new(Wrap(e.x), Wrap(e.y), Wrap(e.z));

    private static float Wrap(float a) => a > 180f ? a - 360f : a;

    private void Update()
    {
        if (mTransform is null) return;
        Input.Gyro.UpdateInterval = 1f / Math.Max(1, m_upate_rate);
        switch (m_gyro_input_type)
        {
            case EGyroInputType.RotateRate:
                m_gyro_input = Input.Gyro.RotationRate;
                break;
            case EGyroInputType.RotateRateUniased:
                m_gyro_input = Input.Gyro.RotationRateUnbiased;
                break;
            case EGyroInputType.UserAcceleration:
                m_gyro_input = Input.Gyro.UserAcceleration;
                break;
            default:
                // Said once each time such a type is set, not in every frame it stays set.
                if (m_gyro_input_type != saidUndefined) Log.Error("GyroInputTypeNot defined: " + (int)m_gyro_input_type);
                saidUndefined = m_gyro_input_type;
                break;
        }
        // A fresh reading is kept scaled, as before; a kept one (under a type outside the three) is scaled for this
        // frame alone, or the factor would compound on it in every frame.
        var scaled = m_gyro_input * m_gyro_factor;
        if (Enum.IsDefined(m_gyro_input_type))
        {
            saidUndefined = null;
            m_gyro_input = scaled;
        }
        m_cur_euler += new Vector3(scaled.x, scaled.y, 0f);
        m_cur_euler = new Vector3(
            ClampFloat(m_cur_euler.x, m_camera_init_euler.x, m_gyro_max_x),
            ClampFloat(m_cur_euler.y, m_camera_init_euler.y, m_gyro_max_y),
            ClampFloat(m_cur_euler.z, m_camera_init_euler.z, m_gyro_max_z));
        mTransform.LocalEulerAngles = m_cur_euler;
    }

    private void OnGUI()
    {
        var gyro = Input.Gyro;
        Gui.Label(GetRect(0.1f, 0.05f, 0.5f, 0.1f), "Attitude: " + gyro.Attitude);
        Gui.Label(GetRect(0.1f, 0.15f, 0.5f, 0.1f), "Rotation: " + gyro.RotationRate);
        Gui.Label(GetRect(0.1f, 0.25f, 0.5f, 0.1f), "RotationUnbiased: " + gyro.RotationRateUnbiased);
        Gui.Label(GetRect(0.1f, 0.35f, 0.5f, 0.1f), "UserAcceleration: " + gyro.UserAcceleration);
        if (factorText is null || !m_gyro_factor.Equals(shownFactor))
        {
            factorText = m_gyro_factor.ToString(CultureInfo.InvariantCulture);
            shownFactor = m_gyro_factor;
        }
        var typed = Gui.TextField(GetRect(0.7f, 0.05f, 0.5f, 0.1f), factorText);
        if (!string.Equals(typed, factorText, StringComparison.Ordinal))
        {
            factorText = typed;
            // "NaN" and "1e40" parse too, but would turn the angles into NaN for good: only finite factors count.
            if (float.TryParse(typed, NumberStyles.Float, CultureInfo.InvariantCulture, out var factor) && float.IsFinite(factor)) m_gyro_factor = shownFactor = factor;
            else Log.Warning("GyroCamera: \"" + typed + "\" is not a number; the factor stays " + m_gyro_factor.ToString(CultureInfo.InvariantCulture));
        }
        if (Gui.Button(GetRect(0.8f, 0.8f, 0.2f, 0.1f), m_gyro_input_type.ToString()))
        {
            m_gyro_input_type = m_gyro_input_type switch
            {
                EGyroInputType.RotateRate => EGyroInputType.RotateRateUniased,
                EGyroInputType.RotateRateUniased => EGyroInputType.UserAcceleration,
                _ => EGyroInputType.RotateRate,
            };
        }
    }

    public Rect GetRect(float p_x_percent, float p_y_percent, float p_w, float p_h) =>
        new(Screen.Width * p_x_percent, Screen.Height * p_y_percent, Screen.Width * p_w, Screen.Height * p_h);

    public float ClampFloat(float p_float, float p_init, float p_offset)
    {
        float o = Math.Abs(p_offset);
        return Math.Clamp(p_float, p_init - o, p_init + o);
    }
}
