using Engine;
using Engine.UI;

namespace Orvane.UI.Sheets;

/// <summary>The sheets' layer of the overlay canvas: it builds each sheet from its template, sets it up and lets the sheet service slide it in.</summary>
public sealed class SheetsFactory : Behaviour, ISheetsFactory
{
    private SheetService? _sheetService;

    /// <summary>The parent of the sheets (the whole screen: a sheet rests on its bottom edge).</summary>
    public RectTransform? SheetsContainer { get; set; }

    public Func<Transform, Sheet> SheetTemplate { get; set; } = Sheet.Create;

    /// <summary>The view of the sheet on screen (or sliding out), or none.</summary>
    public Sheet? CurrentSheet { get; private set; }

    /// <summary>Binds the factory to <paramref name="sheetService"/>: sheets open from now on.</summary>
    public void Setup(SheetService sheetService)
    {
        _sheetService = sheetService ?? throw new ArgumentNullException(nameof(sheetService));
        sheetService.SheetsFactory = this;
    }

    public void OpenSheet(SheetControllerBase controller)
    {
        ArgumentNullException.ThrowIfNull(controller);
        if (SheetsContainer is not { } container || _sheetService is not { } service)
            return;
        var sheet = Runtime.Instantiate(SheetTemplate, container);
        sheet.Setup(controller);
        CurrentSheet = sheet;
        service.SheetOpened(controller);
    }

    protected override void OnDestroyed()
    {
        if (_sheetService is { } service && ReferenceEquals(service.SheetsFactory, this))
            service.SheetsFactory = null;
    }

    /// <summary>Builds the layer under <paramref name="parent"/>, covering it.</summary>
    public static SheetsFactory Create(Transform parent)
    {
        var root = parent.Child("SheetsFactory");
        root.RectTransform.Stretch();
        return root.AddComponent<SheetsFactory>(f => f.SheetsContainer = root.RectTransform);
    }
}
