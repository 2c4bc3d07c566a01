namespace MultiplierSystem;

/// <summary>A room listener that also hears when the master role moved (the shared props follow the master).</summary>
internal interface IMasterSwitchListener
{
    void MSMasterSwitched();
}
