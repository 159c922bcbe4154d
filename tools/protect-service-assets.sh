#!/usr/bin/env bash
# Enciphers the plain service configuration and event routing table of the sample game (content/Services) into
# the built-in resources, under the framework's string protection: AES-ECB with PKCS#7 padding keyed by the UTF-8
# bytes of "EncryptKey" from the secrets file, then Base64. The same input and key always give the same output.
# The secrets file is $PLINTHAR_SECRETS_FILE when set, else content/Settings/secrets.dev.json.
set -euo pipefail
cd "$(dirname "$0")/.."

secrets=${PLINTHAR_SECRETS_FILE:-content/Settings/secrets.dev.json}
for tool in jq openssl base64 od; do
  command -v "$tool" >/dev/null || { echo "protect-service-assets: needs $tool" >&2; exit 1; }
done
key=$(jq -er '.EncryptKey' "$secrets") || { echo "protect-service-assets: no EncryptKey in $secrets" >&2; exit 1; }
bytes=$(printf %s "$key" | wc -c)
case "$bytes" in
  16|24|32) bits=$((bytes * 8)) ;;
  *) echo "protect-service-assets: EncryptKey has $bytes bytes; the string protection needs 16, 24 or 32" >&2; exit 1 ;;
esac
hex=$(printf %s "$key" | od -An -tx1 -v | tr -d ' \n')

protect() {
  local source=$1 target=$2
  jq -e . "$source" >/dev/null || { echo "protect-service-assets: $source is not valid JSON" >&2; exit 1; }
  mkdir -p "$(dirname "$target")"
  openssl enc "-aes-$bits-ecb" -K "$hex" -nosalt -in "$source" | base64 -w0 > "$target"
  echo "$source -> $target"
}

protect content/Services/ServiceConfig.json content/Resources/Config/ServiceConfig.txt
protect content/Services/third_party_event.json content/Resources/third_party_event.txt
