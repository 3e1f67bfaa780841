using AmmoRush.Engine.World;

namespace AmmoRush.Framework.Flow;

/// <summary>The base of the parameters a state hands to its panel.</summary>
public class StatePanelParamsBase
{
}

public sealed class WinStateParams : StatePanelParamsBase
{
    public Action? OnRestartButtonClicked;
    public Action? OnContinueButtonClicked;
}

public sealed class FailStateParams : StatePanelParamsBase
{
    public Action? OnRestartButtonClicked;
}

/// <summary>The screen content of one state; it shows itself by activating its content object.</summary>
public class StatePanel : Component
{
    [Authored] public SceneObject? _content;

    public virtual void Activate(StatePanelParamsBase? additionalParams) { }
}

public class WarmupStatePanel : StatePanel
{
    public override void Activate(StatePanelParamsBase? additionalParams) => _content?.SetActive(true);
}

/// <summary>Shows the win content; its buttons (bound in the scene) call the callbacks it was handed.</summary>
public class WinStatePanel : StatePanel
{
    public WinStateParams? _currentParams;

    public override void Activate(StatePanelParamsBase? additionalParams)
    {
        _currentParams = additionalParams as WinStateParams;
        _content?.SetActive(true);
    }

    public void ContinueButtonClicked() => _currentParams?.OnContinueButtonClicked?.Invoke();

    public void RestartButtonClicked() => _currentParams?.OnRestartButtonClicked?.Invoke();
}

/// <summary>Shows the fail content; its restart button (bound in the scene) calls the callback it was handed.</summary>
public class FailStatePanel : StatePanel
{
    public FailStateParams? _currentParams;

    public override void Activate(StatePanelParamsBase? additionalParams)
    {
        _currentParams = additionalParams as FailStateParams;
        _content?.SetActive(true);
    }

    public void RestartButtonClicked() => _currentParams?.OnRestartButtonClicked?.Invoke();
}
