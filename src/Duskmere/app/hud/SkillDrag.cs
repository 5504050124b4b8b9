namespace Duskmere.App;

/// <summary>Skill buttons being dragged off the skill bar.</summary>
public static class SkillDrag
{
    /// <summary>The number of skill buttons being dragged.</summary>
    public static int Pressed { get; set; }

    /// <summary>Cancels every gesture in progress.</summary>
    public static void CancelAll() => Pressed = 0;
}
