using Tabletop.Engine;
using Tabletop.Engine.UI;

/// <summary>The colours a text had when a grey-out first gathered it.</summary>
public class GrayoutTxtData
{
    public Text? UiTxt;
    public Color SourceTxtColor = Color.White;
    public Outline? UiOutline;
    public Color SourceOutlineColor = Color.White;
    public Shadow? UiShadow;
    public Color SourceShadowColor = Color.White;
}
