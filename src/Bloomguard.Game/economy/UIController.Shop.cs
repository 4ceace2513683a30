namespace Bloomguard.Game;

// The plant shop and the gem shop the screen holds.
public sealed partial class UIController
{
    public ShopUIController? ShopUIController;
    public ShopPanel? ShopPanel;
}
