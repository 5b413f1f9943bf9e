using Glint.Engine;
using Glint.Engine.UI;

namespace Glint.App.Widgets;

/// <summary>An integer label that counts up to a new value over ten seconds; decreases show at once.</summary>
public sealed class RollNumberText : Behaviour
{
    public const float RollSeconds = 10f;

    public int number;
    public int target;
    public float clock;
    public bool rolling;
    public bool initial = true;

    private Text? _label;
    private Text Label => _label ??= GetComponent<Text>() ?? throw new InvalidOperationException($"'{gameObject.name}' has no Text to roll");

    public void SetNumber(int target)
    {
        this.target = target;
        if (initial || number >= target) End();
        else
        {
            rolling = true;
            clock = 0;
        }
        initial = false;
    }

    /// <summary>Restarts the roll from <see cref="number"/>.</summary>
    public void Begin()
    {
        rolling = true;
        clock = 0;
    }

    public void End()
    {
        rolling = false;
        number = target;
        Show(number);
    }

    protected override void Update()
    {
        if (!rolling) return;
        clock = MathF.Min(clock + Time.deltaTime, RollSeconds);
        if (clock >= RollSeconds) { End(); return; }
        // Banker's rounding, as the label always did.
        Show(number + (int)Math.Round(clock * (double)(target - number) / RollSeconds, MidpointRounding.ToEven));
    }

    private void Show(int value) => Label.text = value.ToString(System.Globalization.CultureInfo.InvariantCulture);
}
