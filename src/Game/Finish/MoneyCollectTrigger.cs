/// <summary>The safe's collect trigger: money riding the conveyor into it is handed to the mini-game's safe.</summary>
public sealed class MoneyCollectTrigger : Component
{
    /// <summary>The station this trigger belongs to, found among its parents at creation.</summary>
    public MiniGameMainScript? _miniGameScript;

    protected override void OnCreate()
    {
        _miniGameScript = GetComponentInParent<MiniGameMainScript>();
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.sceneObject.tag != "CollectableMoney") return;
        other.enabled = false;
        _miniGameScript ??= GetComponentInParent<MiniGameMainScript>();
        _miniGameScript?.GetMoney(other.transform);
    }
}
