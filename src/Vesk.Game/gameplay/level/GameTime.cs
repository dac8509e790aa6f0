using Vesk.Engine;

/// <summary>
/// The logic clock of a stage: pausable and scalable, never ticked. It advances from the engine's time whenever it
/// is read, so every reader in a frame sees the same time and step, and time spent stopped never counts.
/// </summary>
public class GameTime : Singleton<GameTime>
{
    const float ZeroEngineTime = 0.000001f;

    protected bool m_bEnable;
    float m_fLastEngineTime;
    float m_fCurrentTime;
    float m_fLastTime;
    float m_fTimeScale = 1f;
    int m_nSmoothCount = 10;
    int m_nSmoothIndex;
    float m_fSmoothRate = 1.3f;
    float[]? m_fSmoothTimes;
    float m_fLastSmoothDeltaTime;

    protected override void Awake()
    {
        Time.timeScale = 1f;
        StartTime();
    }

    /// <summary>Runs the clock from game time 0.</summary>
    public void StartTime()
    {
        m_bEnable = true;
        m_fCurrentTime = 0f;
        m_fLastTime = 0f;
        m_fLastEngineTime = GetEngineTime();
        Log.Info("GameTimeStart!");
    }

    /// <summary>Sets the game time; the running state stays. The step is 0 until the engine time moves on.</summary>
    public void Reset(float fElapsedTime)
    {
        m_fCurrentTime = fElapsedTime;
        m_fLastTime = fElapsedTime;
        m_fLastEngineTime = GetEngineTime();
    }

    public void Pause()
    {
        UpdateTimer();
        m_bEnable = false;
        UpdateTimer();
    }

    public void Resume()
    {
        UpdateTimer();
        m_bEnable = true;
        UpdateTimer();
    }

    public float GetTime() => UpdateTimer();

    public float GetDeltaTime()
    {
        if (!m_bEnable || Time.timeScale == 0f) return 0f;
        UpdateTimer();
        return m_fCurrentTime - m_fLastTime;
    }

    public float GetSmoothDeltaTime()
    {
        if (!m_bEnable || Time.timeScale == 0f) return 0f;
        if (m_fSmoothTimes == null)
        {
            var step = Time.deltaTime;
            m_fSmoothTimes = new float[m_nSmoothCount];
            Array.Fill(m_fSmoothTimes, step);
            m_fLastSmoothDeltaTime = step;
        }
        UpdateTimer();
        return m_fLastSmoothDeltaTime;
    }

    /// <summary>The engine's fixed step while the clock runs (this clock's scale is not applied), else 0.</summary>
    public float GetFixedDeltaTime() => m_bEnable ? Time.fixedDeltaTime : 0f;

    public bool IsEnable() => m_bEnable;

    /// <summary>True when a read now would advance the clock.</summary>
    public bool IsUpdateTimer() => GetEngineTime() != m_fLastEngineTime;

    /// <summary>Takes effect for the engine time since the last advance too, since it does not advance first.</summary>
    public void SetTimeScale(float scale) => m_fTimeScale = scale;

    public float GetTimeScale() => m_fTimeScale;

    /// <summary>The advance: adds the scaled engine time since the last advance while running; returns the game time.</summary>
    public float UpdateTimer()
    {
        var now = GetEngineTime();
        if (m_bEnable)
        {
            if (m_fLastEngineTime != now)
            {
                m_fLastTime = m_fCurrentTime;
                m_fCurrentTime = m_fLastTime + (now - m_fLastEngineTime) * m_fTimeScale;
                m_fLastEngineTime = now;
                if (m_fSmoothTimes != null) UpdateSmoothTime(m_fCurrentTime - m_fLastTime);
            }
        }
        else
        {
            m_fLastEngineTime = now;
        }
        return m_fCurrentTime;
    }

    void UpdateSmoothTime(float step)
    {
        var times = m_fSmoothTimes!;
        times[m_nSmoothIndex] = MathF.Min(step, m_fLastSmoothDeltaTime * m_fSmoothRate);
        m_nSmoothIndex++;
        if (m_nSmoothIndex >= m_nSmoothCount) m_nSmoothIndex = 0;
        var sum = 0f;
        for (var i = 0; i < times.Length; i++) sum += times[i];
        m_fLastSmoothDeltaTime = sum / times.Length;
    }

    /// <summary>The engine's time since start (its own scale applied), an exact 0 read as 1e-6.</summary>
    public static float GetEngineTime()
    {
        var t = Time.time;
        return t == 0f ? ZeroEngineTime : t;
    }

    /// <summary>The engine's last frame step: not scaled by this clock and running while it is stopped.</summary>
    public static float GetEngineDeltaTime() => Time.deltaTime;
}
