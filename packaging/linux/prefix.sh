# What install.sh and uninstall.sh share: their messages and their one argument. Sourced, with $script set to the
# caller's name (install or uninstall) and $help to the lines of its opening comment that --help shows.
name=tabletop-dash
say() { printf '%s: %s\n' "$name $script" "$*"; }
die() { printf '%s: %s\n' "$name $script" "$*" >&2; exit 1; }

# Sets $prefix from the arguments: --prefix DIR, or ~/.local; always an absolute path.
read_prefix() {
  prefix=
  usage="usage: $script.sh [--prefix DIR]"
  while [ $# -gt 0 ]; do
    case "$1" in
      --prefix) [ $# -ge 2 ] || die "--prefix needs a folder"; prefix=$2; shift 2 ;;
      --prefix=*) prefix=${1#--prefix=}; shift ;;
      -h|--help) sed -n "${help}p" "$0" | sed 's/^# \{0,1\}//'; echo "$usage"; exit 0 ;;
      *) die "unknown argument '$1' ($usage)" ;;
    esac
  done
  if [ -z "$prefix" ]; then
    [ -n "${HOME:-}" ] || die "HOME is not set: give --prefix DIR"
    prefix=$HOME/.local
  fi
  case "$prefix" in /*) ;; *) prefix=$(pwd)/$prefix ;; esac
}
