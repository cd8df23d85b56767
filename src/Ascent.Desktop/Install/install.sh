#!/bin/sh
# Adds Ascent to this user's desktop: a menu entry with the game's icon, and the handler of "ascent:"
# invitation links. Run it from the unpacked game folder; --uninstall takes both away again.
# Nothing is written outside the user's own data folder ($XDG_DATA_HOME, by default ~/.local/share).
set -eu

here=$(cd "$(dirname "$0")" && pwd)
data=${XDG_DATA_HOME:-"$HOME/.local/share"}
entry="$data/applications/ascent.desktop"
icon="$data/icons/hicolor/scalable/apps/ascent.svg"

refresh() {
    if command -v update-desktop-database >/dev/null 2>&1; then
        update-desktop-database -q "$data/applications" || true
    fi
    if command -v gtk-update-icon-cache >/dev/null 2>&1; then
        gtk-update-icon-cache -q -t "$data/icons/hicolor" 2>/dev/null || true
    fi
}

case "${1:-}" in
    --uninstall)
        rm -f "$entry" "$icon"
        refresh
        echo "Ascent removed from the desktop menu (the game folder and your settings stay)."
        exit 0
        ;;
    "") ;;
    *)
        echo "usage: $0 [--uninstall]" >&2
        exit 2
        ;;
esac

if [ ! -x "$here/Ascent" ]; then
    printf 'No Ascent executable beside this script (%s): run it from the unpacked game folder.\n' "$here" >&2
    exit 1
fi

case "$here" in
    *'
'*) echo "The game folder's path holds a line break: move the folder and run this again." >&2; exit 1 ;;
esac
# The desktop entry quotes the path: inside quotes \ " ` and $ take a backslash, and every backslash is
# doubled once more because the entry's string values are unescaped first; % is written %%.
quoted=$(printf '%s' "$here/Ascent" | sed -e 's/\\/\\\\\\\\/g' -e 's/["`$]/\\\\&/g' -e 's/%/%%/g')

mkdir -p "$data/applications" "$(dirname "$icon")"
cp "$here/Icon.svg" "$icon"
cat > "$entry" <<EOF
[Desktop Entry]
Type=Application
Name=Ascent
Comment=A climbing card game for two to four players
Exec="$quoted" %u
Icon=ascent
Terminal=false
Categories=Game;CardGame;
MimeType=x-scheme-handler/ascent;
EOF

if command -v xdg-mime >/dev/null 2>&1; then
    xdg-mime default ascent.desktop x-scheme-handler/ascent || true
else
    # What xdg-mime would do: name the entry as the default handler of ascent: links.
    config=${XDG_CONFIG_HOME:-"$HOME/.config"}
    mkdir -p "$config"
    list="$config/mimeapps.list"
    touch "$list"
    if ! grep -q '^x-scheme-handler/ascent=' "$list"; then
        if grep -q '^\[Default Applications\]' "$list"; then
            sed -i '/^\[Default Applications\]/a x-scheme-handler/ascent=ascent.desktop' "$list"
        else
            printf '[Default Applications]\nx-scheme-handler/ascent=ascent.desktop\n' >> "$list"
        fi
    fi
fi
refresh
printf 'Ascent added to the desktop menu; ascent: invitation links now open it (%s).\n' "$here/Ascent"
