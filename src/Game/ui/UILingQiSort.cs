using System.Globalization;
using Engine.Core;
using Engine.UI;

namespace Client.Ui;

/// <summary>Orders a grid's children by their names read as whole numbers; a name that is no number ties with every other.</summary>
public class UILingQiSort : Behaviour
{
    private static readonly Comparison<Transform> _byNumber = Compare;

    public UIGrid? uiGrid;

    /// <summary>The comparison the grid uses when its sorting is the custom one.</summary>
    public static int Compare(Transform a, Transform b) =>
        int.TryParse(a.Name, NumberStyles.Integer, CultureInfo.InvariantCulture, out var x)
        && int.TryParse(b.Name, NumberStyles.Integer, CultureInfo.InvariantCulture, out var y)
            ? x.CompareTo(y)
            : 0;

    protected override void Awake() => uiGrid?.OnCustomSort = _byNumber;
}
