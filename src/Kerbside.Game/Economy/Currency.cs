using Kerbside.Engine;

namespace Kerbside.Game.Economy;

/// <summary>One balance, stored under its preference key on every change.</summary>
public sealed class Currency
{
    private readonly string _prefsKey;
    private int _balance;

    public Currency(string prefsKey, int startValue)
    {
        _prefsKey = prefsKey;
        if (Prefs.HasKey(prefsKey))
        {
            _balance = Prefs.GetInt(prefsKey);
        }
        else
        {
            Balance = startValue;
        }
    }

    public string PrefsKey => _prefsKey;

    public int Balance
    {
        get => _balance;
        set
        {
            _balance = value;
            Prefs.SetInt(_prefsKey, value);
        }
    }

    /// <summary>Adds any amount; the sum saturates at the int range instead of wrapping.</summary>
    public void Add(int value) => Balance = (int)Math.Clamp((long)_balance + value, int.MinValue, int.MaxValue);

    /// <summary>Takes <paramref name="value"/> only when the balance covers it.</summary>
    public bool Remove(int value)
    {
        if (_balance < value) return false;
        Balance = _balance - value;
        return true;
    }
}
