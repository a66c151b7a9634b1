/*
 * Lays out the card, suit, rank and chip art in four titled panels, to be looked over by eye.
 * GalleryScene calls Build with an empty page, which becomes the parent of the panels. Section
 * makes a panel first, then At or Caption places the pictures and texts from that panel's top-left
 * corner, x to the right and y downwards. Positions are plain arithmetic on fixed sizes, so a
 * larger picture means working out its neighbours' numbers again.
 */
using System.Numerics;
using static GalleryScene;

/// <summary>Gallery page: the whole deck, backs and highlights, suit and rank pictures, chips and stacks.</summary>
internal static class GalleryCardsPage
{
    public static void Build(RectTransform page, GalleryController controller)
    {
        var deck = Section(page, "Deck (card 90 wide = 60 px in a 1280 x 720 window)", 40, 24, 1290, 620);
        // One row to a suit, one column to a rank. The last card starts at x 24 + 12 * 96 = 1176
        // and y 64 + 3 * 136 = 472, so it ends at 1266 and 598, inside the 1290 by 620 panel.
        for (int suit = 0; suit < 4; suit++)
            for (int rank = 0; rank < 13; rank++)
            {
                var card = ArtWidgets.Card(deck, suit, rank, 90, "Card" + suit + "_" + rank);
                At(card, 24 + rank * 96, 64 + suit * 136, 90, 126);
            }

        var states = Section(page, "Back, winner, loser", 1360, 24, 520, 300);
        var back = ArtWidgets.CardBack(states, 140);
        At(back, 24, 64, 140, 196);
        var win = ArtWidgets.Card(states, 2, 11, 140);
        // The lift is made here by position: y 52 against 64 for the back and the loser.
        At(win, 190, 52, 140, 196);
        ArtWidgets.AddGlow(win);
        var lose = ArtWidgets.Card(states, 3, 3, 140);
        At(lose, 356, 64, 140, 196);
        ArtWidgets.AddDarken(lose);
        Caption(states, "back", 24, 264, 140, 20, TextAnchor.MiddleCenter);
        Caption(states, "winning card lifts, glows", 160, 264, 200, 20, TextAnchor.MiddleCenter);
        Caption(states, "losing card darkens", 356, 264, 140, 20, TextAnchor.MiddleCenter);

        var pictures = Section(page, "Suit and rank pictures", 1360, 340, 520, 304);
        var suitsLight = UIFactory.Image(pictures, "SuitsLight", Color.Hex("#EEF1F5"), GameArt.Panel);
        At(suitsLight, 16, 54, 290, 76);
        for (int s = 0; s < 4; s++)
        {
            var img = UIFactory.Image(pictures, "Suit" + s, Color.White, GameArt.Suits[s]);
            At(img, 24 + s * 70, 62, 60, 60);
        }
        var light = UIFactory.Image(pictures, "Light", Color.Hex("#EEF1F5"), GameArt.Panel);
        At(light, 16, 132, 488, 114);
        // Red and black of a rank share one x. The last pair ends at 24 + 12 * 37 + 34 = 502, just
        // inside the light strip, which ends at 504.
        for (int r = 0; r < 13; r++)
        {
            var red = UIFactory.Image(pictures, "Red" + r, Color.White, GameArt.RedRanks[r]);
            At(red, 24 + r * 37, 140, 34, 42);
            var black = UIFactory.Image(pictures, "Black" + r, Color.White, GameArt.BlackRanks[r]);
            At(black, 24 + r * 37, 196, 34, 42);
        }
        var dealer = UIFactory.Image(pictures, "Dealer", Color.White, GameArt.DealerButton);
        At(dealer, 330, 50, 64, 64);
        Caption(pictures, "dealer button", 400, 72, 110, 18);
        Caption(pictures, "red and black ranks, Two to Ace", 24, 250, 472);

        var chips = Section(page, "Chips: six denominations at three sizes, and stacks", 40, 660, 1840, 300);
        float x = 24;
        for (int d = 0; d < 6; d++)
        {
            // The second index of Chips picks the size, 2 being the largest. The y values put the
            // three centres on one line: 60 + 60, 84 + 36 and 102 + 18 all give 120.
            var big = UIFactory.Image(chips, "Chip" + d + "L", Color.White, GameArt.Chips[d][2]);
            At(big, x, 60, 120, 120);
            var mid = UIFactory.Image(chips, "Chip" + d + "M", Color.White, GameArt.Chips[d][1]);
            At(mid, x + 128, 84, 72, 72);
            var small = UIFactory.Image(chips, "Chip" + d + "S", Color.White, GameArt.Chips[d][0]);
            At(small, x + 206, 102, 36, 36);
            Caption(chips, ChipArt.Names[d], x, 186, 240, 22, TextAnchor.MiddleCenter);
            x += 258;
        }
        long[] amounts = { 5, 50, 250, 5000, 1250000 };
        string[] texts = { "$ 5", "$ 50", "$ 250", "$ 5K", "$ 1.25M" };
        for (int i = 0; i < amounts.Length; i++)
        {
            var stack = ArtWidgets.ChipStack(chips, amounts[i], texts[i], 60, "Stack" + i);
            At(stack, 24 + i * 150, 216, 96, 78);
        }
        Caption(chips, "stacks: at most five chips and the amount", 800, 250, 600, 22);
    }
}
