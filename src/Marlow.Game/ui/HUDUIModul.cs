/*
 * Creates the HUD's panels from their prefab paths and keeps them in fields, through which other
 * code reaches them, as FloatAward does for the top bar and the ball stock. The fields this fills
 * are null until InitHUD has run.
 */
using Marlow.Game.Newbie;

namespace Marlow.Game.UI;

/// <summary>The heads-up layer over the field: counters, the floating award, splashes, the aim joystick.</summary>
public sealed class HUDUIModul : UILayer
{
    public ComboPanel? comboPanel;
    public TopBar? topBar;
    public PerfectPanel? perfectPanel;
    public FloatAward? floatAward;
    public FresherChecker? fresherChecker;
    public AimStyle4Panel? aimStyle4Panel;
    public Health? health;
    public LessonGoal? lessonGoal;

    public void InitHUD()
    {
        comboPanel = CreatePanel<ComboPanel>(HudPrefabs.ComboPanelPath);
        topBar = CreatePanel<TopBar>(HudPrefabs.TopBarPath);
        health = CreatePanel<Health>(Health.ResourceName);
        lessonGoal = CreatePanel<LessonGoal>(NewbiePrefabs.LessonGoalPath);
        perfectPanel = CreatePanel<PerfectPanel>(HudPrefabs.PerfectPanelPath);
        floatAward = CreatePanel<FloatAward>(FloatAward.ResourceName);
        fresherChecker = CreatePanel<FresherChecker>(NewbiePrefabs.FresherPath);
        aimStyle4Panel = CreatePanel<AimStyle4Panel>(AimStyle4Panel.ResourceName);
        // Comes last, so the panel fields are already assigned when the elements are initialised.
        InitElements();
    }
}
