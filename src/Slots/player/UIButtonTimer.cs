using System.Globalization;
using Slots.Engine;

namespace Slots.Player;

/// <summary>A button that clicks itself when its count-down runs out.</summary>
public sealed class UIButtonTimer : Component
{
    public int timer = 5;
    public Label? timerLabel;
    public float m_timer;
    public bool timer_enable = true;

    protected override void Start() => m_timer = timer;

    protected override void Update()
    {
        if (!timer_enable) return;
        m_timer -= Time.deltaTime;
        if (timerLabel is not null) timerLabel.text = ((int)m_timer).ToString(CultureInfo.InvariantCulture);
        if (m_timer >= 1f) return;
        timer_enable = false;
        gameObject.GetComponent<Button>()?.Click();
    }
}
