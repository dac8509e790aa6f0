using Vesk.Engine;

/// <summary>Placeholder of the currency-gain effect.</summary>
public class MoneyPlusAnimation : ScriptBehaviour
{
    public static void Show(bool bGold, GameObject? goStart, GameObject? goStop) => StubCalls.Record("MoneyPlusAnimation.Show " + bGold);
}
