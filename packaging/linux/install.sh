#!/bin/sh
# Installs Tempo Tower for this user, so it appears in the desktop's menu:
#   ./install.sh                 into ~/.local (the program in ~/.local/lib/tempo-tower)
#   ./install.sh --prefix DIR    into DIR instead (DIR/lib, DIR/bin, DIR/share)
#   ./install.sh --uninstall     removes the program, its menu entry and icons (also from
#                                ~/.local/lib/tempo-tower/install.sh once installed)
# The player's own data (~/.local/share/tempo-tower: progress, settings, the log) is never
# touched, by an install over an older version or by an uninstall.
set -eu

here=$(cd "$(dirname "$0")" && pwd)
prefix="$HOME/.local"
action=install
while [ $# -gt 0 ]; do
  case "$1" in
    --prefix) [ $# -ge 2 ] || { echo "install.sh: --prefix needs a folder" >&2; exit 2; }; prefix=$2; shift 2 ;;
    --prefix=*) prefix=${1#--prefix=}; shift ;;
    --uninstall) action=uninstall; shift ;;
    -h|--help) sed -n '2,8s/^# \{0,1\}//p' "$0"; exit 0 ;;
    *) echo "install.sh: unknown argument '$1' (try --help)" >&2; exit 2 ;;
  esac
done
case "$prefix" in
  /*) ;;
  *) echo "install.sh: --prefix needs an absolute path, not '$prefix'" >&2; exit 2 ;;
esac

lib="$prefix/lib/tempo-tower"
bin="$prefix/bin/tempo-tower"
share="$prefix/share"
entry="$share/applications/tempo-tower.desktop"
sizes="16 24 32 48 64 128 256 512"

refresh_menus() {
  # Desktops pick the entry and icons up by themselves; these only make it immediate.
  command -v update-desktop-database >/dev/null 2>&1 && update-desktop-database -q "$share/applications" 2>/dev/null || true
  # A touched theme folder tells icon caches to look again (a cache of our own here could go
  # stale for other programs' icons).
  if [ -d "$share/icons/hicolor" ]; then touch "$share/icons/hicolor"; fi
}

if [ "$action" = uninstall ]; then
  rm -rf "$lib"
  rm -f "$bin" "$entry"
  for s in $sizes; do rm -f "$share/icons/hicolor/${s}x${s}/apps/tempo-tower.png"; done
  refresh_menus
  echo "Tempo Tower is uninstalled. Your progress stays in ${XDG_DATA_HOME:-$HOME/.local/share}/tempo-tower."
  exit 0
fi

[ -x "$here/TempoTower" ] || { echo "install.sh: run it from the unpacked game folder (TempoTower is missing beside it)" >&2; exit 1; }

# The new copy goes in beside the old one and replaces it only once it is whole.
mkdir -p "$prefix/lib" "$prefix/bin" "$share/applications"
rm -rf "$lib.new"
mkdir "$lib.new"
(cd "$here" && tar -cf - .) | (cd "$lib.new" && tar -xf -)
rm -rf "$lib"
mv "$lib.new" "$lib"
ln -sfn "$lib/TempoTower" "$bin"

for s in $sizes; do
  mkdir -p "$share/icons/hicolor/${s}x${s}/apps"
  cp "$lib/assets/Icon/tempo-tower-$s.png" "$share/icons/hicolor/${s}x${s}/apps/tempo-tower.png"
done

# The menu entry starts the installed program by its full path, so it works whether or not the
# bin folder is on PATH. In Exec the path is one quoted argument: inside the quotes " ` $ and \
# take a backslash, % is doubled, and then every backslash is doubled again as in any string
# value; TryExec is a plain string value.
exec_arg=$(printf '%s' "$lib/TempoTower" | sed -e 's/\\/\\\\\\\\/g' -e 's/["`$]/\\\\&/g' -e 's/%/%%/g')
try_exec=$(printf '%s' "$lib/TempoTower" | sed -e 's/\\/\\\\/g')
while IFS= read -r line; do
  case "$line" in
    Exec=*) printf 'Exec="%s"\n' "$exec_arg" ;;
    TryExec=*) printf 'TryExec=%s\n' "$try_exec" ;;
    *) printf '%s\n' "$line" ;;
  esac
done < "$here/tempo-tower.desktop" > "$entry.new"
mv "$entry.new" "$entry"
refresh_menus

echo "Tempo Tower $("$lib/TempoTower" --version | sed 's/^Tempo Tower //') is installed: start it from the menu or with $bin"
