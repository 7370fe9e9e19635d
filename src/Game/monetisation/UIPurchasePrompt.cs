using Engine;
using Engine.Purchasing;
using Engine.UI;
using Mirvel.Pay;
using StaticData;

namespace Mirvel.UI;

/// <summary>
/// The offline store's purchase dialog: says that nothing is charged, names the product and its price, and
/// answers with confirm or cancel (Escape and the controller's East button cancel). A dialog that goes away
/// unanswered, as with a scene change, cancels.
/// </summary>
public class UIPurchasePrompt : UIPrefabBase
{
    public const string TitleText = "模拟购买，不会扣费";

    public Label? m_Name;
    public Label? m_Price;
    public Button? m_Confirm;
    public Button? m_Cancel;
    Action<bool>? m_Answer;

    /// <summary>The product on show, or null.</summary>
    public Product? Product { get; private set; }

    public void SetProduct(Product product, string name, Action<bool> answer)
    {
        Product = product;
        m_Answer = answer;
        if (m_Name != null) m_Name.Text = name;
        if (m_Price != null) m_Price.Text = product.Metadata.LocalizedPriceString;
    }

    public void OnConfirm() => Answer(true);

    public void OnCancel() => Answer(false);

    void Answer(bool ok)
    {
        var answer = m_Answer;
        m_Answer = null;
        if (answer == null) return;
        if (UIPopupManager.HasInstance && ReferenceEquals(UIPopupManager.GetInstance().Top, this)) UIPopupManager.GetInstance().Pop();
        // The dialog lives on a canvas of its own, made for this question.
        var canvas = Transform.Parent;
        Destroy(canvas != null ? canvas.SceneObject : SceneObject);
        answer(ok);
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Current, this)) Current = null;
        Answer(false);
    }

    /// <summary>Builds the dialog (hidden) under a canvas.</summary>
    public static UIPurchasePrompt Create(Transform canvas)
    {
        var template = new Template("UIPurchasePrompt", root =>
        {
            var panel = PopupLayout.Panel(root, 600, 360);
            var s = root.AddComponent<UIPurchasePrompt>();
            PopupLayout.Text(panel, LngTranslate.Replace(TitleText), 30, PopupLayout.Title, TextAnchor.MiddleCenter, 0, 24, 600, 48, "Title");
            s.m_Name = PopupLayout.Text(panel, "", 28, Color.White, TextAnchor.MiddleCenter, 30, 110, 540, 44, "Name");
            s.m_Price = PopupLayout.Text(panel, "", 34, PopupLayout.Title, TextAnchor.MiddleCenter, 30, 166, 540, 50, "Price");
            s.m_Confirm = PopupLayout.Button(panel, LngTranslate.Replace("确认"), 80, 270, s.OnConfirm, "Confirm");
            s.m_Confirm.TargetGraphic!.Color = UITheme.Accent;
            s.m_Cancel = PopupLayout.Button(panel, LngTranslate.Replace("取消"), 320, 270, s.OnCancel, "Cancel");
            s.m_FirstSelected = s.m_Confirm.SceneObject;
            s.m_BackButton = s.m_Cancel;
            s.m_bLockOperation = true;
        });
        return SceneObject.Instantiate(template, canvas).GetComponent<UIPurchasePrompt>()!;
    }

    /// <summary>The live dialog, or null.</summary>
    public static UIPurchasePrompt? Current { get; private set; }

    /// <summary>Asks in the running scene: a canvas of its own over everything, the dialog pushed on the popup stack.</summary>
    public sealed class Asker : IPurchasePrompt
    {
        public void Ask(Product product, Action<bool> answer)
        {
            var canvas = UIFactory.Canvas("PurchasePromptCanvas", new System.Numerics.Vector2(1280, 720), sortOrder: 1000);
            var dialog = Create(canvas.Transform);
            Current = dialog;
            dialog.SetProduct(product, NameOf(product), answer);
            UIPopupManager.GetInstance().Push(dialog);
        }

        static string NameOf(Product product)
        {
            foreach (var row in PayManager.CurrentPayList() ?? Array.Empty<cfg_pay>())
                if (row.id.ToString(System.Globalization.CultureInfo.InvariantCulture) == product.Definition.Id) return row.GetName();
            return product.Definition.Id;
        }
    }
}
