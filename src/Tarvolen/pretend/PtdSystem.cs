using Platform.Scene;
using Tarvolen.Core;

namespace Tarvolen.Pretend;

/// <summary>Test settings of the advertising SDK.</summary>
[Serializable]
public class AdmobTestConfig
{
    public bool m_testOn;
    public string m_testDeviceID = "";
}

/// <summary>The pretend framework's engine system: platform settings that other systems read.</summary>
public class PtdSystem : Component, ISystem
{
    /// <summary>The build targets the alternative app store.</summary>
    public bool IsAmazon;

    /// <summary>The consent flow of the advertising SDK is active.</summary>
    public bool m_admobGDPRActive;

    public AdmobTestConfig m_admobTestConfig = new();

    /// <summary>The current language is Indonesian.</summary>
    public bool IsLangInd { get; set; }

    public virtual void InitSystem() { }
    public virtual void StartSystem(TarvEngine gameEngine) { }
    public virtual void UpdateSystem(float dt) { }
    public virtual void OnChangeScene(int index) { }
}
