using System.Globalization;
using System.Numerics;
using Duskmere.Engine;
using Duskmere.Game;

namespace Duskmere.App;

/// <summary>The player's choice: pages, vocation, body, back and the confirmation.</summary>
public sealed partial class CreateScreen
{
    private static readonly Vector4 Dimmed = new(0.5f, 0.5f, 0.5f, 0.9f);

    private int _vocation;
    private int _body;

    /// <summary>
    /// Chooses vocation <paramref name="v"/> (1 to 12; anything else changes nothing): sets <see cref="Class"/>,
    /// shows the class description, restyles the cards and chooses the body again so that <see cref="Mesh"/>
    /// follows the sex.
    /// </summary>
    public void PickHero(int v)
    {
        if (v is < 1 or > 12)
        {
            return;
        }

        _vocation = v;
        var k = (v - 1) / 2;
        Class = Classes[k];
        if (_classInfo != null)
        {
            _classInfo.Value = Words("info.info" + k.ToString(CultureInfo.InvariantCulture));
        }

        RestyleCards();
        if (_body != 0)
        {
            PickBody(_body);
        }
    }

    /// <summary>
    /// Chooses body <paramref name="b"/> (1 big, 2 small, 0 none): a chosen body sets <see cref="Mesh"/> from the
    /// male meshes for an odd vocation, else the female ones; the silhouettes and the build buttons follow.
    /// </summary>
    public void PickBody(int b)
    {
        _body = b;
        if (b != 0)
        {
            var meshes = _vocation % 2 == 1 ? CharacterCreation.MaleMeshes : CharacterCreation.FemaleMeshes;
            Mesh = meshes[b == 1 ? 1 : 0];
        }

        if (_bigSil != null && _smallSil != null)
        {
            _bigSil.Color = new Vector4(1, 1, 1, b == 1 ? 1 : 0.5f);
            _smallSil.Color = new Vector4(1, 1, 1, b == 2 ? 1 : 0.5f);
        }

        _bigButton?.SetFace(b == 1 ? _bigSelected : _big);
        _smallButton?.SetFace(b == 2 ? _smallSelected : _small);
    }

    /// <summary>Shows the body page (2) or the class page (any other number); the confirmation panel closes.</summary>
    public void ShowPage(int page)
    {
        if (_stage == null)
        {
            return;
        }

        var body = page == 2;
        _classPage?.SetActive(!body);
        _bodyPage?.SetActive(body);
        _confirm?.SetActive(false);
        if (!body)
        {
            RestyleCards();
            return;
        }

        if (_vocation == 0)
        {
            return;
        }

        var v = _vocation.ToString(CultureInfo.InvariantCulture);
        var sil = _builtFor?.Texture(Art + "sil" + v);
        if (_bigSil != null && _smallSil != null)
        {
            _bigSil.Texture = sil;
            _smallSil.Texture = sil;
            foreach (var f in _layout)
            {
                if (f[1] == v && f[0] is "silbig" or "silsmall")
                {
                    Place((RectNode)(f[0] == "silbig" ? _bigSil : _smallSil).Node, ToSpot(f));
                }
            }
        }

        if (_bodyInfo != null)
        {
            _bodyInfo.Value = Words("info.infoII" + ((_vocation - 1) / 2).ToString(CultureInfo.InvariantCulture));
        }

        PickBody(_body);
    }

    /// <summary>Back: from the body page to the class page; from the class page out of the screen (<see cref="OnBack"/>).</summary>
    public void Back()
    {
        if (Page == 2)
        {
            ShowPage(1);
            return;
        }

        OnBack?.Invoke();
    }

    /// <summary>
    /// The Create button: the name as typed is checked; a refusal goes to the status line, otherwise the
    /// confirmation panel opens with the portrait, the name, the build and the class.
    /// </summary>
    public void OpenConfirm()
    {
        if (_confirm == null)
        {
            return;
        }

        var refusal = CharacterCreation.ValidateName(Name.Value);
        if (refusal != null)
        {
            SetStatus(refusal);
            return;
        }

        SetStatus(string.Empty);
        var v = _vocation.ToString(CultureInfo.InvariantCulture);
        if (_head != null)
        {
            _head.Sprite = Face(_builtFor!, "head" + v);
        }

        var n = (_vocation % 2 == 1 ? 0 : 2) + (_body == 2 ? 1 : 0);
        _confirmName!.Value = UiKit.Escape(Name.Value);
        _confirmBody!.Value = Words("affirmPanel.shape" + n.ToString(CultureInfo.InvariantCulture));
        _confirmClass!.Value = Words("affirmPanel.vocation" + (_vocation - 1).ToString(CultureInfo.InvariantCulture));
        _confirm.SetActive(true);
    }

    private void RestyleCards()
    {
        foreach (var (v, card) in _cards)
        {
            var chosen = v == _vocation;
            card.Color = chosen ? Vector4.One : Dimmed;
            card.Node.LocalScale = chosen ? new Vector3(1.08f, 1.08f, 1) : Vector3.One;
        }
    }
}
