using System.Collections.Generic;

/// <summary>One particle of a <see cref="TParticleEmitter"/>: applies its state to its object, or removes it.</summary>
public interface IParticleTransform
{
    void Refresh();

    void Delete();
}

/// <summary>Makes and moves an emitter's particles; an update answering true finishes the particle.</summary>
public interface IParticleObjectHandler
{
    IParticleTransform ParticleObjectGenerate();

    bool ParticleObjectUpdate(IParticleTransform particle, float deltaTime);
}

/// <summary>
/// Emits particles at a rate for a duration, or all at once, and steps the live ones. It never updates itself:
/// its owner calls <see cref="Update"/> every frame. After <c>elapsed</c> seconds floor(rate × elapsed) particles
/// have been made in all, so a burst is spread evenly over its duration.
/// </summary>
public class TParticleEmitter
{
    private readonly List<IParticleTransform> m_trans = new();
    private int m_emit_count_per_second;
    private float m_emit_time_total;
    private int m_emit_count;
    private float m_emit_time;
    private IParticleObjectHandler? m_obj_handler;

    // Counts the plays and stops, so that a frame's emission ends where its handler stopped or restarted the emitter.
    private int m_turn;

    public int LiveCount => m_trans.Count;

    public bool IsEmitting => m_emit_count_per_second != 0;

    /// <summary>Starts emitting <paramref name="count"/> a second for <paramref name="time"/> seconds; a time of 0 makes them all now.</summary>
    public void Play(int count, float time, IParticleObjectHandler? handler)
    {
        m_turn++;
        m_emit_count_per_second = count;
        m_emit_time_total = time;
        m_emit_count = 0;
        m_emit_time = 0f;
        m_obj_handler = handler;
        if (time == 0f)
        {
            m_emit_count_per_second = 0;
            // A burst ends where its handler stops or plays the emitter again, as a frame's emission does.
            var turn = m_turn;
            for (var i = 0; i < count && turn == m_turn; i++) GenerateObject();
            if (turn == m_turn) m_emit_count = count;
        }
    }

    public void Update(float deltaTime)
    {
        var handler = m_obj_handler;
        if (handler is null) return;
        for (var i = m_trans.Count - 1; i >= 0; i--)
        {
            // The handler may clear or stop the emitter from its update: particles it removed are not walked again.
            if (i >= m_trans.Count) continue;
            var p = m_trans[i];
            var finished = handler.ParticleObjectUpdate(p, deltaTime);
            var at = i < m_trans.Count && ReferenceEquals(m_trans[i], p) ? i : m_trans.IndexOf(p);
            if (at < 0) continue;
            if (finished)
            {
                m_trans.RemoveAt(at);
                p.Delete();
            }
            else
            {
                p.Refresh();
            }
        }
        if (m_emit_count_per_second == 0) return;
        // The last frame still emits up to the full amount, with the rate it had before it was zeroed.
        var rate = m_emit_count_per_second;
        m_emit_time += deltaTime;
        if (m_emit_time_total > 0f && m_emit_time > m_emit_time_total)
        {
            m_emit_time = m_emit_time_total;
            m_emit_count_per_second = 0;
        }
        var target = (int)(rate * m_emit_time);
        // Counted one by one: a generation that fails part way leaves those already made counted, not made again.
        // A handler that stops or plays its emitter again from a generation has ended this emission: the rest of the
        // frame's amount was still made after a stop, and counted into the new play after a restart.
        var turn = m_turn;
        while (m_emit_count < target && turn == m_turn)
        {
            GenerateObject();
            if (turn == m_turn) m_emit_count++;
        }
    }

    public void GenerateObject()
    {
        if (m_obj_handler is null) return;
        m_trans.Add(m_obj_handler.ParticleObjectGenerate());
    }

    /// <summary>Ends emission; with <paramref name="delete"/> the live particles go too, otherwise they fly on.</summary>
    public void Stop(bool delete)
    {
        m_turn++;
        if (delete) Clear();
        m_emit_count_per_second = 0;
    }

    /// <summary>Removes every live particle, leaving emission as it is.</summary>
    public void Clear()
    {
        // Emptied first, so that a particle whose removal clears the emitter again finds nothing left to walk.
        var gone = m_trans.ToArray();
        m_trans.Clear();
        foreach (var p in gone) p.Delete();
    }
}
