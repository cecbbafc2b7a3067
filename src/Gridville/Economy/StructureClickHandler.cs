using Gridville.Engine;
using Gridville.Engine.UI;
using Gridville.Map;

namespace Gridville.Economy;

/// <summary>On the clickable part of a structure's model: a tap on it (not through the interface) selects the structure for upgrading.</summary>
public sealed class StructureClickHandler : Component
{
    private StructureModel? _structureModel;
    private UpgradeController? _upgradeController;

    public override void Start()
    {
        _structureModel = GetComponentInParent<StructureModel>();
        _upgradeController = GetComponentInParent<UpgradeController>();
    }

    public override void OnMouseUpAsButton()
    {
        if (EventSystem.IsPointerOverGameObject()) return;
        if (_structureModel.IsMissing() || _upgradeController.IsMissing()) return;
        _upgradeController!.SelectStructure(_structureModel!);
    }
}
