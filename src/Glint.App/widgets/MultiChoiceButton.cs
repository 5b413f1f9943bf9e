using Glint.Engine;
using Glint.Engine.UI;

namespace Glint.App.Widgets;

/// <summary>One button of a group of which one or several are chosen; it shows one of two looks.</summary>
public sealed class MultiChoiceButton : Behaviour
{
    public Button? button;
    public GameObject? objNotChoose;
    public GameObject? objChoose;
    public bool isChoose;
    public bool isSelected;
    public int id = -1;
    public Action<int>? action;

    public void Init(int id, Action<int>? action)
    {
        this.id = id;
        this.action = action;
        button ??= GetComponent<Button>();
        if (button is not null)
        {
            button.onClick.RemoveListener(OnClick);
            button.onClick.AddListener(OnClick);
        }
    }

    private void OnClick() => action?.Invoke(id);

    public void ChangeBtnState(int id) => ChangeBtnState(id, 1);

    /// <summary>1: one look or the other; 2: the chosen look over the plain one; 3: a toggle; other types keep the looks.</summary>
    public void ChangeBtnState(int id, int type)
    {
        isChoose = id == this.id;
        switch (type)
        {
            case 1:
                Looks(isChoose);
                break;
            case 2:
                objNotChoose?.SetActive(true);
                objChoose?.SetActive(isChoose);
                break;
            case 3:
                isSelected = isChoose && !isSelected;
                Looks(isSelected);
                break;
        }
    }

    private void Looks(bool chosen)
    {
        objChoose?.SetActive(chosen);
        objNotChoose?.SetActive(!chosen);
    }
}
