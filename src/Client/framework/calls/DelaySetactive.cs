using System.Collections;
using Engine;

/// <summary>Deactivates its object <see cref="time"/> game seconds after each enable.</summary>
public class DelaySetactive : SceneBehaviour
{
    public float time = 0.01f;

    private Routine? countdown;

    // A routine outlives its component's disable, so an enable with the earlier countdown still running replaces it:
    // left running, that one deactivated the object early, counted from the enable before.
    private void OnEnable()
    {
        StopRoutine(countdown);
        countdown = StartRoutine(Deactivate());
    }

    private IEnumerator Deactivate()
    {
        yield return new WaitSeconds(time);
        countdown = null;
        SceneObject.SetActive(false);
    }
}
