# Sourced by the scripts that need Debian packages: installs the named packages when run as root with apt,
# and fails (status 1, nothing printed) when it can't, so each caller says what that means for it.
apt_install() {
  (($#)) || return 0
  if [ "$(id -u)" = 0 ] && command -v apt-get >/dev/null 2>&1; then
    echo "installing: $*" >&2
    apt-get update -qq
    DEBIAN_FRONTEND=noninteractive apt-get install -y -qq --no-install-recommends "$@" >/dev/null
  else
    return 1
  fi
}
