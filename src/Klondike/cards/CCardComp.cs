using Engine;
using kestrel.UI;
using kestrel.UI.Quad;
using Klondike.Core;
using Klondike.Atlas;

namespace Gambling
{
    /// <summary>
    /// The visual of one pooled card: a suit background, the face artwork in front of it and the back
    /// in front of both, which hides the face while it is switched on. It carries the card's flight,
    /// turn, flip and shake animations and hands a tap on the card to the card manager.
    /// </summary>
    public class CCardComp : Component
    {

        public CSprite m_Value;
        public CSprite m_Background;
        public CSprite m_Reverse;
        public CMoveToTargetAnimation m_MoveToAnim;
        public CRotateTransformAnimate m_RotateAnim;
        public CScaleTransformAnimate m_FlipAnim;
        public CTransformAnimate m_ShakeAnim;
        public CCardManager.CCard m_Details;
        public CCardManager m_CardManager;

        protected override void OnEnable()
        {
            m_CardManager = CCardManager.Instance;
            if (m_Reverse != null) m_Reverse.sceneObject.SetActive(true);
        }

        /// <summary>Receiver: the card's button was tapped.</summary>
        public void Clicked(string _arguments)
        {
            // A pooled visual may be switched on before the manager's first update.
            m_CardManager ??= CCardManager.Instance;
            m_CardManager?.Clicked(this);
        }

        /// <summary>Receiver: turns the card to its other side.</summary>
        public void Flip(string _arguments)
        {
            if (m_Details != null && m_Details.m_FaceUp) DisplayFaceDown();
            else DisplayFaceUp();
        }

        /// <summary>Background at <paramref name="_z"/>, face 0.2 and back 0.4 in front of it.</summary>
        public void OffsetZOrder(float _z)
        {
            SetZ(m_Reverse, _z - 0.4f);
            SetZ(m_Value, _z - 0.2f);
            SetZ(m_Background, _z);
        }

        /// <summary>Face artwork and suit background for <c>m_Details</c>, then the back colour chosen in the settings.</summary>
        public void UpdateSuitAndNumberVisual()
        {
            if (m_Details == null) return;
            if (m_Background != null)
            {
                m_Background.transform.localRotation = System.Numerics.Quaternion.Identity;
                m_Background.m_Transforms.m_Rotation = 0f;
            }
            SetImage(m_Value, m_Details.m_Resource);
            string background = BackgroundFor(m_Details.m_Suit);
            if (background != null) SetImage(m_Background, background);
            ChangeReverseCardColour();
        }

        public void DisplayFaceUp()
        {
            if (m_Details != null) m_Details.m_FaceUp = true;
            if (m_Reverse != null) m_Reverse.sceneObject.SetActive(false);
        }

        public void DisplayFaceDown()
        {
            if (m_Details != null) m_Details.m_FaceUp = false;
            if (m_Reverse != null) m_Reverse.sceneObject.SetActive(true);
        }

        /// <summary>The back follows "cardcolour"; without a colour stored the back chosen by id stays.</summary>
        public void ChangeReverseCardColour()
        {
            string colour = Preferences.GetString(PreferenceKeys.CardColour);
            if (colour == "red") SetImage(m_Reverse, CCardManager.InChosenFaceSet(ImageNames.RedBack));
            else if (colour == "blue") SetImage(m_Reverse, CCardManager.InChosenFaceSet(ImageNames.BlueBack));
        }

        /// <summary>The blank card of a suit in the face set chosen; a joker has none of its own.</summary>
        public static string BackgroundFor(CCardManager._Suits _suit) => CCardManager.InChosenFaceSet(StandardBackground(_suit));

        private static string StandardBackground(CCardManager._Suits _suit) => _suit switch
        {
            CCardManager._Suits.Hearts => ImageNames.HeartsBackground,
            CCardManager._Suits.Diamonds => ImageNames.DiamondsBackground,
            CCardManager._Suits.Clubs => ImageNames.ClubsBackground,
            CCardManager._Suits.Spades => ImageNames.SpadesBackground,
            _ => null,
        };

        /// <summary>
        /// Shows an image on a sprite, rebuilding its quad only when the image changes. A sprite
        /// that has not built yet only takes the name, since its first fixed step builds it.
        /// </summary>
        public static void SetImage(CSprite _sprite, string _image)
        {
            if (_sprite == null) return;
            _image ??= "";
            if (!_sprite.IsIntialised)
            {
                _sprite.m_Misc.m_Filename = _image;
                return;
            }
            if (_sprite.m_Misc.m_Filename == _image) return;
            _sprite.UpdateResource(_image);
        }

        private static void SetZ(CSprite _sprite, float _z)
        {
            if (_sprite == null) return;
            if (_sprite.m_Transforms.m_ZOrder == _z) return;
            _sprite.m_Transforms.m_ZOrder = _z;
            _sprite.UpdateObjectFromInspector(false);
        }
    }
}
