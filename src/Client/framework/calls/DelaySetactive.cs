using System.Collections;
using Engine;

/// <summary>Deactivates its object <see cref="time"/> game seconds after each enable.</summary>
public class DelaySetactive : SceneBehaviour
{
    public float time = 0.01f;

    private void OnEnable() => StartRoutine(Deactivate());

    private IEnumerator Deactivate()
    {
        yield return new WaitSeconds(time);
        SceneObject.SetActive(false);
    }
}
